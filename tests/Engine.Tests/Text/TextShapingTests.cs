using System.Globalization;
using TextInfo = Engine.Text.TextInfo;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>
/// Shaping against HarfBuzz's own hb-shape: Fixtures/Shaping/shaped.txt holds what it printed for each word with the
/// font beside it (make.sh there remakes both). Thai tone marks over upper vowels and sara am, Arabic and Persian
/// marks and lam-alef, stacked Vietnamese diacritics and Latin combining marks.
/// </summary>
public class TextShapingTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Shaping");
    private static readonly Dictionary<string, FontAsset> Fonts = new();

    public static TheoryData<string, string, string> Words()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(Folder, "shaped.txt")))
        {
            var parts = line.Split('\t');
            data.Add(parts[0], parts[1], parts[2]);
        }
        return data;
    }

    private static FontAsset Font(string name)
    {
        lock (Fonts)
        {
            if (!Fonts.TryGetValue(name, out var font))
            {
                font = new FontAsset(File.ReadAllBytes(Path.Combine(Folder, name + ".ttf"))) { Name = name, Path = "Fonts/" + name };
                Fonts[name] = font;
            }
            return font;
        }
    }

    // "[g=c@x,y+a|...]" as hb-shape prints it
    private static List<ShapedGlyph> Parse(string printed)
    {
        var list = new List<ShapedGlyph>();
        foreach (var part in printed.Trim('[', ']').Split('|'))
        {
            int eq = part.IndexOf('='), at = part.IndexOf('@'), plus = part.IndexOf('+');
            int clusterEnd = at >= 0 ? at : plus;
            var g = new ShapedGlyph
            {
                Glyph = int.Parse(part[..eq], CultureInfo.InvariantCulture),
                Cluster = int.Parse(part[(eq + 1)..clusterEnd], CultureInfo.InvariantCulture),
                Advance = int.Parse(part[(plus + 1)..], CultureInfo.InvariantCulture),
            };
            if (at >= 0)
            {
                var xy = part[(at + 1)..plus].Split(',');
                g.OffsetX = int.Parse(xy[0], CultureInfo.InvariantCulture);
                g.OffsetY = int.Parse(xy[1], CultureInfo.InvariantCulture);
            }
            list.Add(g);
        }
        return list;
    }

    private static int[] Codepoints(string word)
    {
        var list = new List<int>();
        for (int i = 0; i < word.Length; i += char.IsSurrogatePair(word, i) ? 2 : 1)
        {
            list.Add(char.ConvertToUtf32(word, i));
        }
        return list.ToArray();
    }

    [Theory, MemberData(nameof(Words))]
    public void The_shaper_gives_the_glyphs_and_positions_hb_shape_prints(string font, string word, string printed)
    {
        var face = TextSystem.GetFace(Font(font))!;
        var shaped = TextShaper.Shape(face, Codepoints(word), font == "arabic").ToArray();
        Assert.Equal(string.Join("|", Parse(printed).Select(Show)), string.Join("|", shaped.Select(Show)));
    }

    private static string Show(ShapedGlyph g) => $"{g.Glyph}={g.Cluster}@{g.OffsetX},{g.OffsetY}+{g.Advance}";

    // glyphs drawn as one-pixel dots at their origin, so a quad's corner is where the layout put the glyph
    private sealed class DotRasterizer : IGlyphRasterizer
    {
        public bool Rasterize(FontAsset font, FontFace face, int glyph, int pixelsPerEm, GlyphBitmap bitmap)
        {
            bitmap.PixelsPerEm = pixelsPerEm;
            bitmap.Reset(1, 1);
            bitmap.Left = 0;
            bitmap.Top = 0;
            bitmap.Pixels[0] = 255;
            return true;
        }
    }

    private static TextInfo Lay(FontAsset font, string text, bool rightToLeft, IGlyphRasterizer rasterizer, float size)
    {
        TextSystem.Rasterizer = rasterizer;
        var settings = new TextGenerationSettings
        {
            font = font,
            fontSize = size,
            rect = new Rect(0f, -500f, 100000f, 1000f),
            rightToLeft = rightToLeft,
            color = Color.white,
            pixelScale = 1f,
        };
        var info = new TextInfo();
        // right-to-left text is given in visual order
        string given = text;
        if (rightToLeft)
        {
            var visual = new char[text.Length];
            RtlShaper.ReverseElements(text, visual, false);
            given = new string(visual);
        }
        TextGenerator.Generate(given, settings, info);
        return info;
    }

    [Theory, MemberData(nameof(Words))]
    public void The_layout_draws_each_glyph_where_hb_shape_puts_it(string font, string word, string printed)
    {
        var asset = Font(font);
        float upem = TextSystem.GetFace(asset)!.UnitsPerEm;
        var expected = Parse(printed);
        // at 100 pixels per em one pixel is a hundredth of an em; the atlas pads each image by one pixel
        var info = Lay(asset, word, font == "arabic", new DotRasterizer(), 100f);
        float units = upem / 100f;
        try
        {
            var drawn = new List<(float X, float Y)>();
            for (int i = 0; i < info.characterCount; i++)
            {
                var ch = info.characterInfo[i];
                if (ch.isVisible)
                {
                    drawn.Add(((ch.bottomLeft.X + 1f) * units, (ch.topRight.Y - 1f - ch.baseLine) * units));
                }
            }
            var want = new List<(float X, float Y)>();
            float pen = 0f;
            var codepoints = Codepoints(word);
            foreach (var g in expected)
            {
                // a space is laid out but draws no quad
                if (codepoints[g.Cluster] != ' ')
                {
                    want.Add((pen + g.OffsetX, g.OffsetY));
                }
                pen += g.Advance;
            }
            // one quad per glyph; the layout lists them by character, hb-shape in visual order
            drawn.Sort();
            want.Sort();
            Assert.Equal(want.Count, drawn.Count);
            for (int i = 0; i < want.Count; i++)
            {
                Assert.True(MathF.Abs(want[i].X - drawn[i].X) < 0.5f && MathF.Abs(want[i].Y - drawn[i].Y) < 0.5f,
                    $"glyph {i} of {word}: hb-shape at {want[i]}, drawn at {drawn[i]}");
            }
        }
        finally
        {
            TextSystem.Rasterizer = null!;
        }
    }

    [Theory]
    [InlineData("latin", "éñq̇", 2, 3)]      // the dot over q
    [InlineData("vietnamese", "e\u0323\u0302", 0, 2)] // the circumflex over e, the dot below
    [InlineData("thai", "เมื่อ", 1, 3)]      // the tone mark over its consonant
    public void Character_spacing_moves_letters_apart_but_keeps_each_mark_on_its_base(string font, string word, int baseIndex, int mark)
    {
        var asset = Font(font);
        try
        {
            float Gap(float spacing)
            {
                TextSystem.Rasterizer = new DotRasterizer();
                var settings = new TextGenerationSettings
                {
                    font = asset,
                    fontSize = 100f,
                    characterSpacing = spacing,
                    rect = new Rect(0f, -500f, 100000f, 1000f),
                    color = Color.white,
                    pixelScale = 1f,
                };
                var info = new TextInfo();
                TextGenerator.Generate(word, settings, info);
                return info.characterInfo[mark].bottomLeft.X - info.characterInfo[baseIndex].bottomLeft.X;
            }
            Assert.Equal(Gap(0f), Gap(20f), 2);
        }
        finally
        {
            TextSystem.Rasterizer = null!;
        }
    }

    [Theory]
    [InlineData("เมื่อ", 2, 3)] // mai ek over sara uee
    [InlineData("นี้", 1, 2)]   // mai tho over sara ii
    [InlineData("ที่สุด", 1, 2)] // mai ek over sara ii
    public void A_tone_mark_stands_clear_above_its_vowel_and_does_not_without_shaping(string word, int vowel, int tone)
    {
        var font = Font("thai");
        try
        {
            foreach (bool shaping in new[] { true, false })
            {
                TextSystem.Shaping = shaping;
                var info = Lay(font, word, false, new OutlineGlyphRasterizer(), 100f);
                var v = info.characterInfo[vowel];
                var t = info.characterInfo[tone];
                Assert.True(v.isVisible && t.isVisible);
                bool overlap = t.bottomLeft.Y < v.topRight.Y - 1f && t.topRight.Y > v.bottomLeft.Y
                    && t.bottomLeft.X < v.topRight.X && t.topRight.X > v.bottomLeft.X;
                Assert.True(shaping ? !overlap : overlap, $"shaping {shaping}: vowel {v.bottomLeft}-{v.topRight}, tone {t.bottomLeft}-{t.topRight}");
            }
        }
        finally
        {
            TextSystem.Shaping = true;
            TextSystem.Rasterizer = null!;
        }
    }

    // draws only glyphs a code point reaches, as a rasteriser that works by character does
    private sealed class CharacterOnlyRasterizer : IGlyphRasterizer
    {
        private readonly FakeGlyphRasterizer _boxes = new();

        public bool Rasterize(FontAsset font, FontFace face, int glyph, int pixelsPerEm, GlyphBitmap bitmap)
            => face.GetCodepoint(glyph) != 0 && _boxes.Rasterize(font, face, glyph, pixelsPerEm, bitmap);
    }

    [Theory]
    [InlineData("นี้", 2)]   // mai tho shaped to its form over sara ii
    [InlineData("เมื่อ", 3)] // mai ek shaped to its form over sara uee
    public void A_substituted_form_the_rasteriser_cannot_draw_is_drawn_as_its_characters_own_glyph(string word, int tone)
    {
        var font = Font("thai");
        try
        {
            var info = Lay(font, word, false, new CharacterOnlyRasterizer(), 100f);
            Assert.Equal(0, info.missingGlyphCount);
            Assert.True(info.characterInfo[tone].isVisible);
        }
        finally
        {
            TextSystem.Rasterizer = null!;
        }
    }
}
