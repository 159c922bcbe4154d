using Engine;
using Engine.Desktop.Text;
using Engine.Mathematics;
using Engine.Text;
using Framework.UI;
using TextInfo = Engine.Text.TextInfo;

namespace Client.Tests.UI;

/// <summary>
/// Each language's shipped font, shaped and drawn by the desktop rasteriser: every letter and digit of a mixed Latin
/// text must put ink in the atlas. The CJK fonts' Latin feature swaps digits next to letters for forms that no code
/// point reaches, and those come out of the fonts' CFF outlines.
/// </summary>
public sealed class LocaleFontInkTests : IDisposable
{
    private readonly LocaleRuntime _rt = new();

    public void Dispose()
    {
        TextSystem.Rasterizer = null!;
        _rt.Dispose();
    }

    public static TheoryData<SystemLanguage, string> Texts()
    {
        var data = new TheoryData<SystemLanguage, string>();
        foreach (var language in new[] { SystemLanguage.Japanese, SystemLanguage.Korean, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.English })
        {
            data.Add(language, "R1");       // a digit after a letter
            data.Add(language, "3Z2D98");   // a display id
            data.Add(language, "Lv.10 x2"); // digits after punctuation and a space
        }
        return data;
    }

    [Theory, MemberData(nameof(Texts))]
    public void Every_character_of_a_mixed_latin_text_draws_ink(SystemLanguage language, string text)
    {
        LocaleManager.Init(LocaleRuntime.AllLanguages, language);
        var font = LocaleManager.GetFont()!;
        TextSystem.Rasterizer = new RaylibGlyphRasterizer();
        var info = new TextInfo();
        TextGenerator.Generate(text, new TextGenerationSettings
        {
            font = font,
            fontSize = 32f,
            rect = new Rect(0f, -100f, 2000f, 200f),
            color = Color.white,
            pixelScale = 1f,
        }, info);

        Assert.Equal(0, info.missingGlyphCount);
        Assert.Equal(text.Length, info.characterCount);
        for (int i = 0; i < info.characterCount; i++)
        {
            var ch = info.characterInfo[i];
            if (ch.character == ' ')
            {
                continue;
            }
            Assert.True(ch.isVisible, $"'{(char)ch.character}' of {text} in {font.Path} has no quad");
            // coverage of the glyph's image in the atlas, against the area of its box
            var bottomLeft = info.vertices[ch.vertexIndex].Uv;
            var topRight = info.vertices[ch.vertexIndex + 2].Uv;
            var page = TextSystem.Atlas.GetPage(ch.page);
            int x0 = (int)(bottomLeft.X * page.Width), x1 = (int)(topRight.X * page.Width);
            int y0 = (int)(bottomLeft.Y * page.Height), y1 = (int)(topRight.Y * page.Height);
            long ink = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    ink += page.Pixels![(y * page.Width + x) * 4 + 3];
                }
            }
            float covered = ink / 255f / Math.Max(1, (x1 - x0) * (y1 - y0));
            Assert.True(covered > 0.1f, $"'{(char)ch.character}' of {text} in {font.Path} covers {covered:P0} of its box");
        }
    }
}
