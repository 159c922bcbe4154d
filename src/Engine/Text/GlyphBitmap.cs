namespace Engine.Text;

/// <summary>
/// One rasterised glyph: an 8-bit coverage image and where it sits against the pen position. Reused between glyphs,
/// so rasterising allocates only when a glyph is larger than any before it.
/// </summary>
public sealed class GlyphBitmap
{
    public byte[] Pixels { get; private set; } = new byte[64 * 64];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Pixels from the pen position to the image's left edge (may be negative).</summary>
    public int Left { get; set; }

    /// <summary>Pixels from the baseline up to the image's top edge.</summary>
    public int Top { get; set; }

    /// <summary>The pixels per em the image was really drawn at (a rasteriser may round the requested size).</summary>
    public float PixelsPerEm { get; set; }

    /// <summary>Sets the size and clears the image to zero coverage.</summary>
    public void Reset(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        int n = Width * Height;
        if (Pixels.Length < n)
        {
            Pixels = new byte[Math.Max(n, Pixels.Length * 2)];
        }
        Array.Clear(Pixels, 0, n);
        Left = 0;
        Top = 0;
    }
}
