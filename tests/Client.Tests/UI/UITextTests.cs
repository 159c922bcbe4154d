/*
 * Covers a text component that shows either its own string or a localised one, and that shapes
 * Persian for display from right to left. The constructor readies all languages and loads the main
 * table in English; tests then switch the language through the static locale manager, and texts
 * already on screen follow. Two states matter throughout: rtlOn, which stays on once Persian
 * letters have arrived under the Persian language, and isRightToLeftText, which describes the
 * current string only. Layout results need a step or ForceMeshUpdate before they are read.
 */
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Framework.UI;

namespace Client.Tests.UI;

public sealed class UITextTests : IDisposable
{
    private readonly LocaleRuntime _rt = new();
    private readonly UiScene _ui;

    public UITextTests()
    {
        _ui = new UiScene(_rt);
        LocaleManager.Init(LocaleRuntime.AllLanguages, SystemLanguage.English);
        // The keys looked up without a table name come from this table, so it has to be loaded
        // before a text asks for them.
        LocaleManager.LoadConfig(SystemLanguage.English, "main");
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Builds the string a right-to-left text should hold: Shape fills the builder, then its
    /// elements are reversed in place. The three flags are all on, as the shaping options are on
    /// the text it is compared with.
    /// </summary>
    private static string Shaped(string s)
    {
        var sb = new StringBuilder();
        RtlShaper.Shape(s, sb, true, true, true);
        RtlShaper.ReverseElements(sb, true);
        return sb.ToString();
    }

    [Fact]
    public void A_text_shows_its_template_text_or_its_localised_text_and_follows_the_language()
    {
        var plain = _ui.Add<UIText>(t => t.text = "Template");
        var keyed = _ui.Add<UIText>(t => t.localeKey = "lang_close");
        var missing = _ui.Add<UIText>(t => t.localeKey = "lang_nope");
        Assert.Equal("Template", plain.text);
        Assert.Equal("Close", keyed.text);
        // A key that is not found shows up as language, table and key joined together, so the gap
        // can be seen on screen.
        Assert.Equal("en_main_lang_nope", missing.text);
        Assert.Equal("Fonts/en/en", keyed.font!.Path);
        // Neither text is touched after this call. The keyed one changes its words, the plain one
        // keeps them, and both change their font.
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.German));
        Assert.Equal("Schließen", keyed.text);
        Assert.Equal("Template", plain.text);
        Assert.Equal("Fonts/de/de", keyed.font!.Path);
        Assert.Equal("Fonts/de/de", plain.font!.Path);
    }

    [Fact]
    public void Persian_text_switches_the_text_to_right_to_left_for_good()
    {
        // Persian runs under the Faroese language value, as the fa-outline material below shows.
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.Faroese));
        var t = _ui.Add<UIText>(x =>
        {
            x.materialName = "outline";
            x.alignment = TextAlignment.MiddleLeft;
        });
        // The language alone does not switch anything: Latin letters leave the text as it was.
        t.text = "Hello";
        Assert.False(t.rtlOn);
        Assert.Equal("Hello", t.text);

        t.text = "سلام ۱۲";
        Assert.True(t.rtlOn && t.preserveNumbers && t.farsi && t.fixTags);
        Assert.Equal(TextAlignment.MiddleRight, t.alignment);
        Assert.Equal("fa-outline", t.fontMaterial!.Name);
        Assert.True(t.isRightToLeftText);
        // Reading text gives the shaped form that is drawn, while OriginalText keeps the string as
        // it was assigned.
        Assert.Equal(Shaped("سلام ۱۲"), t.text);
        Assert.Equal("سلام ۱۲", t.OriginalText);

        // Leaving Persian does not undo the switch. rtlOn stays, but the new string is neither
        // shaped nor laid out from the right.
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.English));
        t.text = "Back to English";
        Assert.True(t.rtlOn);
        Assert.False(t.isRightToLeftText);
        Assert.Equal("Back to English", t.text);
    }

    [Theory]
    [InlineData(true, TextAlignment.MiddleLeft, TextAlignment.MiddleRight)]   // left turns right
    [InlineData(true, TextAlignment.UpperLeft, TextAlignment.UpperRight)]         // on any row
    [InlineData(true, TextAlignment.MiddleCenter, TextAlignment.MiddleCenter)] // only left is turned
    [InlineData(true, TextAlignment.LowerRight, TextAlignment.LowerRight)]
    [InlineData(false, TextAlignment.MiddleLeft, TextAlignment.MiddleLeft)]   // switched off: left stays
    public void Right_to_left_text_turns_a_left_alignment_right_only_when_auto_alignment_is_on(bool auto, TextAlignment start, TextAlignment expected)
    {
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.Faroese));
        var t = _ui.Add<UIText>(x =>
        {
            // Set while the text is being made, before any Persian arrives, because the alignment
            // is turned when the text switches.
            x.rtlAutoAlignment = auto;
            x.alignment = start;
        });

        t.text = "سلام";

        Assert.True(t.rtlOn);
        Assert.Equal(expected, t.alignment);
    }

    [Fact]
    public void The_shaping_options_change_only_once_the_text_is_right_to_left()
    {
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.Faroese));
        var t = _ui.Add<UIText>();
        // Each value is the opposite of what the option holds, so the unchanged tuple proves that
        // all four assignments were ignored.
        t.Farsi = false;
        t.PreserveNumbers = true;
        t.FixTags = false;
        t.ForceFix = true;
        Assert.Equal((true, false, true, false), (t.farsi, t.preserveNumbers, t.fixTags, t.forceFix));

        // Switches the text to right to left, after which the same kind of assignment takes hold.
        t.text = "سلام";
        t.Farsi = false;
        t.PreserveNumbers = false;
        t.FixTags = false;
        t.ForceFix = true;
        Assert.Equal((false, false, false, true), (t.farsi, t.preserveNumbers, t.fixTags, t.forceFix));
    }

    [Fact]
    public void Persian_letters_are_left_alone_outside_persian()
    {
        // The language is still English from the constructor. The switch needs the Persian
        // language and Persian letters together.
        var t = _ui.Add<UIText>();
        t.text = "سلام";
        Assert.False(t.rtlOn);
        Assert.Equal("سلام", t.text);
    }

    [Fact]
    public void The_same_text_twice_is_shaped_once_and_force_fix_shapes_latin_text_too()
    {
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.Faroese));
        var t = _ui.Add<UIText>();
        t.text = "سلام";
        // Two steps let the layout settle, so that a later change in the count can only come from
        // the second assignment.
        _rt.Runtime.Step(1f / 60f);
        _rt.Runtime.Step(1f / 60f);
        int layouts = t.LayoutCount;
        t.text = "سلام";
        _rt.Runtime.Step(1f / 60f);
        Assert.Equal(layouts, t.LayoutCount);

        // Takes effect because the Persian string above has already switched the text.
        t.ForceFix = true;
        t.text = "abc";
        Assert.True(t.isRightToLeftText);
        t.ForceMeshUpdate();
        // laid out from the right, the Latin run still reads left to right
        var info = t.textInfo;
        // Sorts the characters by where they stand, since their order in the array need not be the
        // order seen on screen.
        var order = Enumerable.Range(0, info.characterCount).OrderBy(i => info.characterInfo[i].origin).Select(i => (char)info.characterInfo[i].character);
        Assert.Equal("abc", new string(order.ToArray()));
    }

    [Fact]
    public void Every_language_draws_its_start_up_texts_without_a_missing_glyph_and_persian_stands_right()
    {
        // The English keys are used for every language, so each one is asked for the same texts.
        var keys = Locale.LoadAsset("en", "loading")!.buffer.Keys.ToList();
        // Gathers the gaps and fails once at the end, so a single run names every language, key
        // and code point concerned.
        var failures = new List<string>();
        foreach (var language in LocaleRuntime.AllLanguages)
        {
            LocaleManager.SetLanguage(language);
            var t = _ui.Add<UIText>(x => x.alignment = TextAlignment.UpperLeft, width: 900f, height: 400f);
            foreach (string key in keys)
            {
                t.SetLocale(key, "loading");
                // The missing glyphs are counted during layout, so it has to run before the count
                // is read.
                t.ForceMeshUpdate();
                if (t.textInfo.missingGlyphCount > 0)
                {
                    failures.Add($"{language} {key}: U+{t.textInfo.firstMissingCodepoint:X4}");
                }
            }
            // A language menu shows names in foreign scripts, so Japanese, Persian and Thai must
            // be drawable whatever language is active.
            t.SetText(Locale.GetLanguageDesc(SystemLanguage.Japanese) + " " + Locale.GetLanguageDesc(SystemLanguage.Faroese) + " " + Locale.GetLanguageDesc(SystemLanguage.Thai));
            t.ForceMeshUpdate();
            if (t.textInfo.missingGlyphCount > 0)
            {
                failures.Add($"{language} language names: U+{t.textInfo.firstMissingCodepoint:X4}");
            }
            if (language == SystemLanguage.Faroese)
            {
                t.SetLocale("lang_no_internet_tips", "loading");
                t.ForceMeshUpdate();
                Assert.True(t.rtlOn);
                var rect = t.rectTransform.rect;
                var line = t.textInfo.lineInfo[0];
                // The last index is included, hence the + 1. The text was made with a left
                // alignment, so the furthest advance reaching the right edge of the box shows that
                // the alignment was turned.
                float right = Enumerable.Range(line.firstCharacterIndex, line.lastCharacterIndex - line.firstCharacterIndex + 1).Max(i => t.textInfo.characterInfo[i].xAdvance);
                Assert.Equal(rect.xMax, right, 2);
            }
        }
        Assert.Empty(failures);
    }
}
