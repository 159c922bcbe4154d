using HarfBuzzSharp;
using HBBuffer = HarfBuzzSharp.Buffer;
using HBFace = HarfBuzzSharp.Face;
using HBFont = HarfBuzzSharp.Font;

namespace Engine.Text;

/// <summary>One glyph of a shaped run: which glyph, the character (index into the run) it stands for, and its
/// advance and offsets in font units. Offsets are from the pen, y up.</summary>
public struct ShapedGlyph
{
    public int Glyph;
    public int Cluster;
    public int Advance;
    public int OffsetX;
    public int OffsetY;
}

/// <summary>
/// Shapes runs of one font through HarfBuzz: the font's substitutions (GSUB) and positions (GPOS, marks over
/// marks, kerning) in font units, so the result does not depend on the size drawn. Every character keeps its own
/// cluster, so glyphs map back to the characters they came from. Runs headless; main thread only (the buffer is
/// shared); a text is shaped when it is laid out, never per frame.
/// </summary>
public static class TextShaper
{
    private static HBBuffer? _buffer;
    private static ShapedGlyph[] _glyphs = new ShapedGlyph[64];

    /// <summary>
    /// Shapes <paramref name="codepoints"/> (logical order) with <paramref name="face"/>; the glyphs come in visual
    /// order (right to left runs reversed). The returned span is valid until the next call.
    /// </summary>
    public static ReadOnlySpan<ShapedGlyph> Shape(FontFace face, ReadOnlySpan<int> codepoints, bool rightToLeft)
    {
        var font = (face.ShapingFont ??= CreateFont(face))?.Font;
        if (font is null || codepoints.IsEmpty)
        {
            return ReadOnlySpan<ShapedGlyph>.Empty;
        }
        var buffer = _buffer ??= new HBBuffer();
        buffer.ClearContents();
        buffer.ClusterLevel = ClusterLevel.Characters;
        buffer.AddCodepoints(codepoints);
        buffer.GuessSegmentProperties();
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        if (_glyphs.Length < infos.Length)
        {
            _glyphs = new ShapedGlyph[Math.Max(infos.Length, _glyphs.Length * 2)];
        }
        for (int i = 0; i < infos.Length; i++)
        {
            _glyphs[i] = new ShapedGlyph
            {
                Glyph = (int)infos[i].Codepoint,
                Cluster = (int)infos[i].Cluster,
                Advance = positions[i].XAdvance,
                OffsetX = positions[i].XOffset,
                OffsetY = positions[i].YOffset,
            };
        }
        return _glyphs.AsSpan(0, infos.Length);
    }

    /// <summary>The ink box of a glyph in font units (x, y of the top-left corner, y up; width; height negative down).</summary>
    public static bool TryGetExtents(FontFace face, int glyph, out GlyphExtents extents)
    {
        extents = default;
        var font = (face.ShapingFont ??= CreateFont(face))?.Font;
        return font is not null && font.TryGetGlyphExtents((uint)glyph, out extents);
    }

    /// <summary>HarfBuzz's font of <paramref name="face"/> at font units, made on first use.</summary>
    internal static HBFont? FontOf(FontFace face) => (face.ShapingFont ??= CreateFont(face))?.Font;

    private static unsafe ShapingFont? CreateFont(FontFace face)
    {
        // HarfBuzz keeps its own copy of the bytes, so no managed memory or callback is left for it to reach later
        Blob blob;
        fixed (byte* data = face.Data)
        {
            blob = new Blob((IntPtr)data, face.Data.Length, MemoryMode.Duplicate);
        }
        var hbFace = new HBFace(blob, 0);
        var font = new HBFont(hbFace);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new ShapingFont(blob, hbFace, font);
    }
}

/// <summary>
/// HarfBuzz's handles on one font. The blob and face are held as long as the font: HarfBuzz reads the tables
/// from them while shaping, and a collected wrapper would free them under it.
/// </summary>
internal sealed class ShapingFont(Blob blob, HBFace face, HBFont font)
{
    public Blob Blob { get; } = blob;

    public HBFace Face { get; } = face;

    public HBFont Font { get; } = font;
}
