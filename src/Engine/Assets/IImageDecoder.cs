namespace Engine.Assets;

/// <summary>Turns picture bytes that passed <see cref="EncodedImage.TryInspect"/> into pixels; the platform supplies it.</summary>
public interface IImageDecoder
{
    /// <summary>RGBA pixels of <paramref name="info"/>'s size, bottom row first; false with a reason when the bytes do not decode.</summary>
    bool TryDecode(byte[] encoded, EncodedImageInfo info, out byte[] rgba, out string error);
}
