using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// Draws the coverage of one glyph of a font at a size. The desktop host installs a real one; without it the
/// engine uses <see cref="FakeGlyphRasterizer"/>, which draws boxes from the font's real metrics.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>
    /// Fills <paramref name="bitmap"/> with the glyph of <paramref name="codepoint"/> at <paramref name="pixelsPerEm"/>;
    /// an empty image is a glyph with nothing to draw (a space). False when the font cannot draw the code point.
    /// </summary>
    bool Rasterize(FontAsset font, FontFace face, int codepoint, int pixelsPerEm, GlyphBitmap bitmap);
}
