/*
 * Exercises text layout end to end: font fallback, wrapping, alignment, auto-sizing, rich text,
 * vertex colours, and how often layout and glyph rasterising run. Apart from the fallback-file
 * test, each test builds a TextScene; those that examine a layout call the Layout helper, which
 * lays out at once and hands back the TextInfo. Tests about drawing or repeated frames call Frame
 * instead, and read the runtime's draw list or the label's LayoutCount. Glyphs land in an atlas
 * reached through the static TextSystem, so its glyph count is compared with an earlier reading,
 * not with a fixed number.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Text;

namespace Engine.Tests.Text;

public class TextLayoutTests
{
    private static TextInfo Layout(TextScene scene, string text)
    {
        scene.Text.text = text;
        scene.Text.ForceMeshUpdate();
        return scene.Text.textInfo;
    }

    [Fact]
    public void Characters_a_font_lacks_come_from_its_fallbacks_or_are_reported_missing()
    {
        using var scene = new TextScene();
        // The latin fixture has no beh, and the space counts as a character, so beh sits at index
        // 3, which is checked again once the fallback is in place.
        var info = Layout(scene, "Ab \u0628");
        Assert.Equal(1, info.missingGlyphCount);
        Assert.Equal(0x0628, info.firstMissingCodepoint);
        Assert.Contains(0x0628, TextSystem.Atlas.MissingCodepoints);

        var latin = TestFonts.Load("latin");
        latin.Fallbacks.Add(TestFonts.Load("arabic"));
        scene.Text.font = latin;
        info = Layout(scene, "Ab \u0628");
        Assert.Equal(0, info.missingGlyphCount);
        Assert.True(info.characterInfo[3].isVisible);
    }

    [Fact]
    public void A_font_lists_its_fallbacks_in_a_file_beside_it()
    {
        string dir = Directory.CreateTempSubdirectory("text-fallback").FullName;
        try
        {
            var fonts = Path.Combine(dir, "Fonts");
            Directory.CreateDirectory(fonts);
            File.WriteAllBytes(Path.Combine(fonts, "main.ttf"), TestFonts.Load("latin").Bytes);
            File.WriteAllBytes(Path.Combine(fonts, "extra.ttf"), TestFonts.Load("thai").Bytes);
            // Fonts/absent has no file behind it; the chain has to skip that entry and hold the
            // font itself first, then extra.
            File.WriteAllText(Path.Combine(fonts, "main.json"), "{\"fallbacks\": [\"Fonts/extra\", \"Fonts/absent\"]}");
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // the folder it reads from.
            using var rt = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = dir });
            var main = rt.Resources.Load<FontAsset>("Fonts/main")!;
            var chain = TextSystem.GetChain(main);
            Assert.Equal(new[] { "Fonts/main", "Fonts/extra" }, chain.Select(f => f.Path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Format_characters_take_no_room_and_are_never_missing()
    {
        using var scene = new TextScene();
        var info = Layout(scene, "a\u200Cb\u200E\u200Dc\uFEFF");
        Assert.Equal(0, info.missingGlyphCount);
        // Index 1 is the non-joiner, which keeps its own entry, so b is at index 2 and must begin
        // exactly where a ended.
        Assert.Equal(info.characterInfo[0].xAdvance, info.characterInfo[2].origin);
    }

    [Theory]
    [InlineData("latin", "aaaa bbbb cccc dddd", 60f)]   // at spaces
    [InlineData("cjk", "中文中文中文中文", 50f)]          // between CJK characters
    [InlineData("latin", "abcdefghijklmnopqrstuvwxyz", 70f)] // inside a word wider than the box
    [InlineData("thai", "กิกิกิกิกิกิกิกิ", 40f)]             // Thai has no spaces
    public void Wrapping_keeps_every_line_inside_the_box(string font, string text, float width)
    {
        using var scene = new TextScene(width, 400f, TestFonts.Load(font));
        var info = Layout(scene, text);
        Assert.True(info.lineCount > 1);
        for (int l = 0; l < info.lineCount; l++)
        {
            Assert.True(info.lineInfo[l].width <= width + 0.01f, $"line {l} is {info.lineInfo[l].width} wide");
            var first = info.characterInfo[info.lineInfo[l].firstCharacterIndex];
            // U+0E34 is the vowel sign written above the consonant in the Thai sample, so a break
            // before it would part it from its base.
            Assert.False(first.character is 0x0E34 or ' ', "a line starts with a mark or a space");
        }
        // Wrapping may not lose, repeat or reorder characters. Spaces are dropped from both sides
        // before comparing, and the cast to char holds because each character in the samples is a
        // single UTF-16 unit.
        Assert.Equal(text.Replace(" ", ""), new string(Enumerable.Range(0, info.characterCount).Select(i => (char)info.characterInfo[i].character).Where(c => c != ' ').ToArray()));
    }

    [Fact]
    public void Words_stay_whole_and_wrapping_can_be_switched_off()
    {
        using var scene = new TextScene(60f, 400f);
        var info = Layout(scene, "aaaa bbbb cccc");
        Assert.Equal(3, info.lineCount);
        Assert.Equal('b', info.characterInfo[info.lineInfo[1].firstCharacterIndex].character);
        // With wrapping off the same text stays on one line however narrow the box, while an
        // explicit newline still breaks.
        scene.Text.enableWordWrapping = false;
        Assert.Equal(1, Layout(scene, "aaaa bbbb cccc").lineCount);
        Assert.Equal(2, Layout(scene, "aaaa\nbbbb").lineCount);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft)]
    [InlineData(TextAlignment.MiddleCenter)]
    [InlineData(TextAlignment.LowerRight)]
    public void Alignment_places_the_block_in_its_box(TextAlignment alignment)
    {
        using var scene = new TextScene(400f, 100f);
        scene.Text.alignment = alignment;
        var info = Layout(scene, "Hello");
        var rect = scene.Text.rectTransform.rect;
        var line = info.lineInfo[0];
        float left = info.characterInfo[0].origin;
        float right = left + line.width;
        // Relies on the enum being numbered row by row, three to a row: value 4 gives 4 % 3 = 1,
        // the centre column, and 4 / 3 = 1, the middle row.
        switch ((int)alignment % 3)
        {
            case 0: Assert.Equal(rect.xMin, left, 3); break;
            case 1: Assert.Equal(rect.center.X, (left + right) / 2f, 3); break;
            default: Assert.Equal(rect.xMax, right, 3); break;
        }
        switch ((int)alignment / 3)
        {
            case 0: Assert.Equal(rect.yMax, line.ascender, 3); break;
            case 1: Assert.Equal(rect.center.Y, (line.ascender + line.descender) / 2f, 3); break;
            default: Assert.Equal(rect.yMin, line.descender, 3); break;
        }
    }

    [Fact]
    public void Auto_size_shrinks_a_text_until_it_fits_and_never_grows_past_the_maximum()
    {
        using var scene = new TextScene(200f, 60f);
        scene.Text.enableAutoSizing = true;
        scene.Text.fontSizeMin = 8f;
        scene.Text.fontSizeMax = 40f;
        // Short text takes the maximum of 40; the long one must land below that but not under the
        // minimum of 8, hence the range up to 39.
        Assert.Equal(40f, Layout(scene, "Hi").fontSize);
        var info = Layout(scene, "A rather long sentence that cannot fit at forty in this small box");
        Assert.InRange(info.fontSize, 8f, 39f);
        Assert.True(info.textBounds.height <= 60.01f);
        for (int l = 0; l < info.lineCount; l++)
        {
            Assert.True(info.lineInfo[l].width <= 200.01f);
        }
    }

    [Fact]
    public void Character_spacing_widens_the_text_between_characters()
    {
        using var scene = new TextScene();
        float plain = Layout(scene, "abc").lineInfo[0].width;
        scene.Text.characterSpacing = 10f;
        float spaced = Layout(scene, "abc").lineInfo[0].width;
        // Spacing is in hundredths of an em: 10 at font size 20 adds 0.1 * 20 = 2 units per gap,
        // and abc has two gaps, so 4 in all with nothing after the last letter.
        Assert.Equal(plain + 2 * 0.1f * 20f, spaced, 3);
    }

    [Fact]
    public void Right_to_left_lines_fill_from_the_right_in_logical_order()
    {
        using var scene = new TextScene();
        scene.Text.isRightToLeftText = true;
        scene.Text.alignment = TextAlignment.MiddleRight;
        // given in visual order "abc": logically c, b, a, with c at the right end
        var info = Layout(scene, "abc");
        Assert.Equal('c', info.characterInfo[0].character);
        Assert.True(info.characterInfo[0].origin > info.characterInfo[2].origin);
        Assert.Equal(scene.Text.rectTransform.rect.xMax, info.characterInfo[0].xAdvance, 3);
    }

    [Fact]
    public void Rich_text_tags_colour_and_size_characters_and_unknown_tags_show_as_text()
    {
        using var scene = new TextScene();
        var info = Layout(scene, "<color=#FF0000>a</color>b<size=40>c</size>");
        Assert.Equal(3, info.characterCount);
        Assert.Equal(new Mathematics.Color32(255, 0, 0, 255), info.vertices[info.characterInfo[0].vertexIndex].Color);
        Assert.Equal(new Mathematics.Color32(255, 255, 255, 255), info.vertices[info.characterInfo[1].vertexIndex].Color);
        Assert.Equal(40f, info.characterInfo[2].pointSize);
        // An unknown tag is laid out literally, one character for each of its five symbols; with
        // richText off even the bold tags count, giving 3 + 3 + 4 = 10.
        Assert.Equal(5, Layout(scene, "<foo>").characterCount);
        scene.Text.richText = false;
        Assert.Equal(10, Layout(scene, "<b>abc</b>").characterCount);
    }

    [Fact]
    public void A_gradient_colours_each_character_by_corner_and_underline_adds_a_quad()
    {
        using var scene = new TextScene();
        scene.Text.enableVertexGradient = true;
        scene.Text.colorGradient = new VertexGradient(Mathematics.Color.red, Mathematics.Color.green, Mathematics.Color.blue, Mathematics.Color.white);
        scene.Text.fontStyle = FontStyles.Underline;
        var info = Layout(scene, "ab");
        // The second character is read to show that the gradient restarts for each one and does
        // not stretch over the whole text.
        int v = info.characterInfo[1].vertexIndex;
        Assert.Equal(new Mathematics.Color32(0, 0, 255, 255), info.vertices[v].Color);     // bottom left
        Assert.Equal(new Mathematics.Color32(255, 0, 0, 255), info.vertices[v + 1].Color); // top left
        Assert.Equal(new Mathematics.Color32(0, 255, 0, 255), info.vertices[v + 2].Color); // top right
        // Underline vertices follow the glyph vertices from decorationVertexStart; a and b share
        // one quad, hence 4.
        Assert.Equal(4, info.vertexCount - info.decorationVertexStart);
    }

    [Fact]
    public void An_unchanged_text_is_laid_out_once_and_moved_quads_are_drawn_without_a_new_layout()
    {
        using var scene = new TextScene();
        scene.Text.text = "ab";
        var lift = new Lift();
        scene.Text.AddModifier(lift);
        scene.Frame();
        scene.Frame();
        scene.Frame();
        Assert.Equal(1, scene.Text.LayoutCount);
        // characterInfo keeps the position from the layout because Lift moves only the vertices,
        // so the expected value adds the 10 itself. After three frames the quad is raised by 10,
        // not 30.
        var ch = scene.Text.textInfo.characterInfo[0];
        var drawn = scene.Runtime.DrawList.Vertices[0].Position;
        // the label is centred on a 1920×1080 canvas at one unit per pixel
        Assert.Equal(ch.bottomLeft.Y + 540f + 10f, drawn.Y, 3);
        scene.Text.text = "ab";
        scene.Frame();
        Assert.Equal(1, scene.Text.LayoutCount);
        scene.Text.text = "abc";
        scene.Frame();
        Assert.Equal(2, scene.Text.LayoutCount);
        // The modifier runs with each layout, not each frame: five frames, two layouts, two calls.
        Assert.Equal(2, lift.Calls);
    }

    [Fact]
    public void An_outline_material_draws_an_underlay_quad_under_every_face_quad()
    {
        using var scene = new TextScene();
        scene.Text.fontMaterial = FontMaterial.Parse("latin-outline", "{\"underlayColor\": \"#000000FF\", \"underlayDilate\": 0.1}");
        scene.Text.text = "ab";
        scene.Frame();
        var list = scene.Runtime.DrawList;
        // Two characters times four corners, once for the underlay and once for the face. Vertices
        // 0 to 7 are the black underlays and 8 to 15 the white faces, so the faces are drawn on
        // top, all in one command.
        Assert.Equal(16, list.VertexCount);
        Assert.Equal(new Mathematics.Color32(0, 0, 0, 255), list.Vertices[0].Color);
        Assert.Equal(new Mathematics.Color32(255, 255, 255, 255), list.Vertices[8].Color);
        Assert.Equal(1, list.CommandCount);
    }

    [Fact]
    public void Glyphs_are_rasterised_once_per_size()
    {
        using var scene = new TextScene();
        var before = TextSystem.Atlas.GlyphCount;
        // Size 23 differs from the scene's default of 20, so q at this size is still to be
        // rasterised, and four of them add one entry.
        scene.Text.fontSize = 23f;
        Layout(scene, "qqqq");
        Assert.Equal(before + 1, TextSystem.Atlas.GlyphCount);
        Layout(scene, "qq q");
        Assert.Equal(before + 1, TextSystem.Atlas.GlyphCount); // a space draws nothing and is not stored
    }

    private sealed class Lift : ITextMeshModifier
    {
        public int Calls;

        public void ModifyMesh(Engine.UI.Text text)
        {
            Calls++;
            var info = text.textInfo;
            for (int i = 0; i < info.vertexCount; i++)
            {
                info.vertices[i].Position += new Vector2(0f, 10f);
            }
        }
    }
}
