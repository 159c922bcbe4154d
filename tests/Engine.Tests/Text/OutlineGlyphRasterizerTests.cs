using Engine.Assets;
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>The outline rasteriser draws glyphs by number from TrueType and CFF outlines alike, in HarfBuzz's ink box.</summary>
public class OutlineGlyphRasterizerTests
{
    private const int PixelsPerEm = 64;

    public static TheoryData<string, int, int> Glyphs => new()
    {
        // font fixture, a character (0: by glyph number), glyph number
        { "Shaping/latin.ttf", 'é', 0 }, // TrueType, a base and a mark put together
        { "Shaping/latin.ttf", 'q', 0 }, // TrueType curves below the baseline
        { "Shaping/thai.ttf", 0, 12 },   // TrueType, a tone mark form only the shaper reaches
        { "Fonts/cjk.otf", '日', 0 },     // CFF cubics with counters
        { "Fonts/cjk.otf", '語', 0 },     // CFF, many contours
        { "Fonts/cjk.otf", 0, 10 },      // CFF, a form no code point reaches
    };

    [Theory, MemberData(nameof(Glyphs))]
    public void A_glyph_fills_its_ink_box(string fixture, int character, int number)
    {
        var font = new FontAsset(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture)));
        var face = TextSystem.GetFace(font)!;
        int glyph = character != 0 ? face.GetGlyphIndex(character) : number;
        Assert.NotEqual(0, glyph);
        var bitmap = new GlyphBitmap();
        Assert.True(new OutlineGlyphRasterizer().Rasterize(font, face, glyph, PixelsPerEm, bitmap));

        Assert.True(TextShaper.TryGetExtents(face, glyph, out var box));
        float scale = PixelsPerEm / (float)face.UnitsPerEm;
        Assert.Equal(PixelsPerEm, bitmap.PixelsPerEm);
        Assert.InRange(bitmap.Left, MathF.Floor(box.XBearing * scale) - 1, MathF.Floor(box.XBearing * scale) + 1);
        Assert.InRange(bitmap.Top, MathF.Ceiling(box.YBearing * scale) - 1, MathF.Ceiling(box.YBearing * scale) + 1);
        Assert.InRange(bitmap.Width, box.Width * scale - 1, box.Width * scale + 2);
        Assert.InRange(bitmap.Height, -box.Height * scale - 1, -box.Height * scale + 2);
        // ink, and counters left open: neither an empty nor a solid box
        long ink = 0;
        for (int i = 0; i < bitmap.Width * bitmap.Height; i++)
        {
            ink += bitmap.Pixels[i];
        }
        float covered = ink / 255f / (bitmap.Width * bitmap.Height);
        Assert.InRange(covered, 0.1f, 0.85f);
    }

    [Fact]
    public void A_space_draws_nothing_and_glyphs_outside_the_font_are_refused()
    {
        var font = TestFonts.Load("cjk");
        var face = TextSystem.GetFace(font)!;
        var rasterizer = new OutlineGlyphRasterizer();
        var bitmap = new GlyphBitmap();
        Assert.True(rasterizer.Rasterize(font, face, face.GetGlyphIndex(' '), PixelsPerEm, bitmap));
        Assert.Equal(0, bitmap.Width * bitmap.Height);
        Assert.False(rasterizer.Rasterize(font, face, 0, PixelsPerEm, bitmap));
        Assert.False(rasterizer.Rasterize(font, face, face.GlyphCount, PixelsPerEm, bitmap));
        Assert.False(rasterizer.Rasterize(font, face, -1, PixelsPerEm, bitmap));
    }
}
