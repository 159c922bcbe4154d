using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// The rasteriser of headless runs: every glyph the font maps becomes a solid box of the glyph's advance width and
/// two thirds of an em high, so layout, atlas and missing-glyph reports behave as with real outlines.
/// </summary>
public sealed class FakeGlyphRasterizer : IGlyphRasterizer
{
    public bool Rasterize(FontAsset font, FontFace face, int glyph, int pixelsPerEm, GlyphBitmap bitmap)
    {
        if (glyph <= 0 || glyph >= face.GlyphCount)
        {
            return false;
        }
        int codepoint = face.GetCodepoint(glyph);
        bitmap.PixelsPerEm = pixelsPerEm;
        if (codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint))
        {
            bitmap.Reset(0, 0);
            return true;
        }
        float scale = pixelsPerEm / (float)face.UnitsPerEm;
        int width = Math.Max(1, (int)MathF.Round(face.GetAdvance(glyph) * scale * 0.8f));
        int height = Math.Max(1, (int)MathF.Round(pixelsPerEm * 0.66f));
        bitmap.Reset(width, height);
        bitmap.Left = Math.Max(0, (int)MathF.Round(face.GetAdvance(glyph) * scale * 0.1f));
        bitmap.Top = height;
        Array.Fill(bitmap.Pixels, (byte)255, 0, width * height);
        return true;
    }
}
