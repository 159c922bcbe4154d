using Engine.Assets;
using Engine.Diagnostics;
using Engine.Text;
using Raylib_cs;

namespace Engine.Desktop.Text;

/// <summary>
/// Rasterises glyphs with raylib's CPU font loader (TrueType and CFF outlines), one code point at a time; no window
/// is needed. Raylib sizes fonts by line height (ascender to descender), so the size is converted from pixels per
/// em and the size really drawn is reported back for exact placement. Glyphs no code point reaches, and any glyph
/// raylib fails on, are drawn from their outlines by glyph number instead, so a shaped glyph never goes missing.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private readonly HashSet<FontAsset> _refusedCollections = new();
    private readonly OutlineGlyphRasterizer _outlines = new();

    public bool Rasterize(FontAsset font, FontFace face, int glyphIndex, int pixelsPerEm, GlyphBitmap bitmap)
    {
        int codepoint = face.GetCodepoint(glyphIndex);
        if (codepoint == 0)
        {
            // a glyph only the font's substitutions reach (a Thai tone mark form, a CJK font's Latin digit): raylib
            // draws by code point, the outline rasteriser by glyph
            return _outlines.Rasterize(font, face, glyphIndex, pixelsPerEm, bitmap);
        }
        if (face.FontOffset != 0)
        {
            if (_refusedCollections.Add(font))
            {
                EngineLog.Error($"[Text] {font.Path} is a font collection; ship its one font as a single file");
            }
            return false;
        }
        int lineUnits = face.Ascender - face.Descender;
        if (lineUnits <= 0)
        {
            return _outlines.Rasterize(font, face, glyphIndex, pixelsPerEm, bitmap);
        }
        int size = Math.Max(1, (int)MathF.Round(pixelsPerEm * lineUnits / (float)face.UnitsPerEm));
        float scale = size / (float)lineUnits;
        GlyphInfo* glyph;
        int cp = codepoint;
        fixed (byte* data = font.Bytes)
        {
            glyph = Raylib.LoadFontData(data, font.Bytes.Length, size, &cp, 1, FontType.Default);
        }
        if (glyph == null)
        {
            return _outlines.Rasterize(font, face, glyphIndex, pixelsPerEm, bitmap);
        }
        try
        {
            bitmap.PixelsPerEm = scale * face.UnitsPerEm;
            var image = glyph->Image;
            bool whitespace = codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || whitespace)
            {
                bitmap.Reset(0, 0);
                return true;
            }
            if (image.Format != PixelFormat.UncompressedGrayscale)
            {
                return _outlines.Rasterize(font, face, glyphIndex, pixelsPerEm, bitmap);
            }
            bitmap.Reset(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).CopyTo(bitmap.Pixels);
            bitmap.Left = glyph->OffsetX;
            // raylib measures the offset from the line's top, which it puts at the rounded ascender
            bitmap.Top = (int)(face.Ascender * scale) - glyph->OffsetY;
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(glyph, 1);
        }
    }
}
