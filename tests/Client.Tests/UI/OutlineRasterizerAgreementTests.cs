using Engine.Assets;
using Engine.Desktop.Text;
using Engine.Text;

namespace Client.Tests.UI;

/// <summary>
/// The outline rasteriser (by glyph number) and raylib's (by code point) draw the same glyph alike, for the shipped
/// TrueType and CFF fonts: the same box within a pixel and the same ink within a few hundredths, so curves, counters
/// and winding come out as the font means them.
/// </summary>
public sealed class OutlineRasterizerAgreementTests
{
    private const int PixelsPerEm = 48;

    public static TheoryData<string, char> Glyphs()
    {
        var data = new TheoryData<string, char>();
        foreach (var font in new[] { "Fonts/en/en.ttf", "Fonts/ja/ja.otf" })
        {
            data.Add(font, 'O'); // round: curves cut too coarsely lose ink
            data.Add(font, '8'); // counters inside counters
            data.Add(font, 'g'); // below the baseline
            data.Add(font, '@'); // many curves, nested
        }
        data.Add("Fonts/ja/ja.otf", 'あ'); // crossing strokes
        data.Add("Fonts/ja/ja.otf", '語'); // many contours
        return data;
    }

    [Theory, MemberData(nameof(Glyphs))]
    public void Both_rasterisers_draw_a_glyph_alike(string path, char character)
    {
        var font = new FontAsset(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", path)));
        var face = TextSystem.GetFace(font)!;
        int glyph = face.GetGlyphIndex(character);
        Assert.NotEqual(0, glyph);
        GlyphBitmap outline = new(), raylib = new();
        Assert.True(new OutlineGlyphRasterizer().Rasterize(font, face, glyph, PixelsPerEm, outline));
        Assert.True(new RaylibGlyphRasterizer().Rasterize(font, face, glyph, PixelsPerEm, raylib));

        // raylib sizes by line height, so its em is a little off the one asked for
        float k = outline.PixelsPerEm / raylib.PixelsPerEm;
        Assert.InRange(outline.Left, raylib.Left * k - 1.5f, raylib.Left * k + 1.5f);
        Assert.InRange(outline.Top, raylib.Top * k - 1.5f, raylib.Top * k + 1.5f);
        Assert.InRange(outline.Width, raylib.Width * k - 1.5f, raylib.Width * k + 1.5f);
        Assert.InRange(outline.Height, raylib.Height * k - 1.5f, raylib.Height * k + 1.5f);
        float ratio = Ink(outline) / (Ink(raylib) * k * k);
        Assert.InRange(ratio, 0.96f, 1.04f);
    }

    private static float Ink(GlyphBitmap bitmap)
    {
        long sum = 0;
        for (int i = 0; i < bitmap.Width * bitmap.Height; i++)
        {
            sum += bitmap.Pixels[i];
        }
        return sum / 255f;
    }
}
