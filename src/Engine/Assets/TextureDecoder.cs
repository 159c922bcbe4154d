namespace Engine.Assets;

/// <summary>
/// Makes textures from picture bytes that come from outside (downloads): the structure is checked and the size
/// capped before the platform's decoder runs, and every refusal or decode failure is reported, never drawn as a
/// blank. Without an installed decoder (a headless run) nothing decodes.
/// </summary>
public static class TextureDecoder
{
    /// <summary>The largest width or height accepted unless a caller asks for less.</summary>
    public const int DefaultMaxSide = 4096;

    /// <summary>The platform's decoder; the desktop host installs its own.</summary>
    public static IImageDecoder? Decoder { get; set; }

    /// <summary>A new RGBA texture without mipmaps from PNG or JPEG bytes, or false with the reason.</summary>
    public static bool TryDecode(byte[] encoded, int maxSide, out Texture? texture, out string error)
    {
        texture = null;
        if (!EncodedImage.TryInspect(encoded, out var info, out error))
        {
            return false;
        }
        if (info.Width > maxSide || info.Height > maxSide)
        {
            error = $"picture of {info.Width}x{info.Height} is larger than {maxSide} on a side";
            return false;
        }
        var decoder = Decoder;
        if (decoder is null)
        {
            error = "no image decoder is installed";
            return false;
        }
        byte[] rgba;
        try
        {
            if (!decoder.TryDecode(encoded, info, out rgba, out error))
            {
                return false;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = ex.GetType().Name + ": " + ex.Message;
            return false;
        }
        if (rgba.Length != info.Width * info.Height * 4)
        {
            error = "decoder gave pixels of another size";
            return false;
        }
        texture = new Texture(info.Width, info.Height, rgba);
        return true;
    }
}
