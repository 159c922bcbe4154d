using Engine.Assets;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Decodes checked PNG and JPEG bytes with raylib's image loader, the same one the renderer uses for packaged
/// textures; it runs on the CPU, so no window is needed. The pixels come out bottom row first, as textures keep them.
/// </summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    public bool TryDecode(byte[] encoded, EncodedImageInfo info, out byte[] rgba, out string error)
    {
        rgba = [];
        var image = Raylib.LoadImageFromMemory(info.Format == EncodedImageFormat.Jpeg ? ".jpg" : ".png", encoded);
        if (image.Data == null)
        {
            error = "the picture data does not decode";
            return false;
        }
        try
        {
            if (image.Width != info.Width || image.Height != info.Height)
            {
                error = $"decoded {image.Width}x{image.Height}, but the header says {info.Width}x{info.Height}";
                return false;
            }
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                error = "the picture could not be converted to RGBA";
                return false;
            }
            Raylib.ImageFlipVertical(&image);
            rgba = new byte[info.Width * info.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            error = "";
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
