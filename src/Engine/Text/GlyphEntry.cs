using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// Where a glyph's image sits in the atlas and how it is placed against the pen: pixel offsets and size at
/// <see cref="PixelsPerEm"/>, texture coordinates of the face and, when drawn, of the underlay (same size).
/// </summary>
public readonly struct GlyphEntry
{
    public GlyphEntry(int page, Rect faceUv, Rect underlayUv, int left, int top, int width, int height, float pixelsPerEm)
    {
        Page = page;
        FaceUv = faceUv;
        UnderlayUv = underlayUv;
        Left = left;
        Top = top;
        Width = width;
        Height = height;
        PixelsPerEm = pixelsPerEm;
    }

    public int Page { get; }

    public Rect FaceUv { get; }

    public Rect UnderlayUv { get; }

    /// <summary>Pixels from the pen to the image's left edge.</summary>
    public int Left { get; }

    /// <summary>Pixels from the baseline up to the image's top edge.</summary>
    public int Top { get; }

    public int Width { get; }

    public int Height { get; }

    public float PixelsPerEm { get; }

    /// <summary>False for glyphs with nothing to draw (spaces).</summary>
    public bool HasImage => Width > 0 && Height > 0;
}
