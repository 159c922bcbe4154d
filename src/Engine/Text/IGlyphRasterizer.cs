using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// Draws the coverage of one glyph of a font at a size. The desktop host installs a real one; without it the
/// engine uses <see cref="FakeGlyphRasterizer"/>, which draws boxes from the font's real metrics.
/// </summary>
public interface IGlyphRasterizer
{
    /// <summary>
    /// Fills <paramref name="bitmap"/> with glyph number <paramref name="glyph"/> of the font at
    /// <paramref name="pixelsPerEm"/> (glyphs, not characters: the shaper's substitutions have no code point);
    /// an empty image is a glyph with nothing to draw (a space). False when the font cannot draw the glyph.
    /// </summary>
    bool Rasterize(FontAsset font, FontFace face, int glyph, int pixelsPerEm, GlyphBitmap bitmap);
}
