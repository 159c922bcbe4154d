namespace Window.Tests;

/// <summary>A PNG file the game wrote (8-bit RGB or RGBA, not interlaced), read pixel by pixel.</summary>
internal sealed class PngImage
{
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column x, row y counted from the top, as 0xRRGGBB.</summary>
    public int RgbAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i] << 16) | (_rgba[i + 1] << 8) | _rgba[i + 2];
    }

    /// <summary>Whether two 0xRRGGBB colours are close: their channels differ by less than 30 in all (the root of the summed squares).</summary>
    public static bool Near(int a, int b)
    {
        int dr = ((a >> 16) & 0xFF) - ((b >> 16) & 0xFF);
        int dg = ((a >> 8) & 0xFF) - ((b >> 8) & 0xFF);
        int db = (a & 0xFF) - (b & 0xFF);
        return dr * dr + dg * dg + db * db < 900;
    }

    public static PngImage Load(string path)
    {
        var (width, height, rgba) = BundleBuild.PngCodec.Decode(File.ReadAllBytes(path));
        return new PngImage(width, height, rgba);
    }
}
