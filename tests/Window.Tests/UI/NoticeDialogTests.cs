/*
 * Shows the notice dialog in one real window and judges it from two sides: the engine's own text
 * data and the pixels of a saved screenshot. The NoticeWindow fixture builds the runtime, host and
 * rasterizer once, and both theories borrow them. Because that state is shared, each case first
 * clears the preferences, then initialises the locale, then the UI manager, and only then opens
 * its dialog, whose texts are looked up through the locale. A few frames are stepped before the
 * screenshot, and a finally block closes the dialog for the next case.
 */
using Engine;
using Engine.Desktop;
using Engine.Desktop.Text;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Text;
using Engine.UI;
using Framework.UI;
using Plinthar.Core;
using Scripts;

namespace Window.Tests.UI;

/// <summary>
/// The notice dialog as the start-up shows it (title, a text, Retry and Cancel), in a real window in every language
/// of the table, drawn with the real glyph outlines: no glyph may be missing, and Persian reads from the right.
/// </summary>
public class NoticeDialogTests : IClassFixture<NoticeDialogTests.NoticeWindow>
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Packed as 0xRRGGBB, the same layout the shifts below take from RgbAt. Both pixel scans find
    /// the description by its closeness to this colour, so it has to match what the dialog draws.
    /// </summary>
    private const int DescColour = 0xDDE5EC;

    private readonly NoticeWindow _window;

    public NoticeDialogTests(NoticeWindow window) => _window = window;

    public static TheoryData<string, string> Languages => LanguageTests.Languages;

    /// <summary>
    /// One window for every language: opening and closing a GL window many times in one process is not what a game
    /// does, and the virtual screen's driver does not always survive it.
    /// </summary>
    public sealed class NoticeWindow : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so this holds the earlier
        /// rasterizer even when the constructor returns early, and Dispose can put it back in
        /// either case.
        /// </summary>
        private readonly IGlyphRasterizer _previousRasterizer = TextSystem.Rasterizer;

        public NoticeWindow()
        {
            // Without a display, Runtime and Host stay null. WindowTheory skips on the same
            // condition, so the tests' null-forgiving reads of both are not reached then.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                return;
            }
            PlintharConfig.Install(GameData.Config(GameData.Secrets()));
            Runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
            Host = new DesktopHost(Runtime, Width, Height);
            Host.Open();
            TextSystem.Rasterizer = new RaylibGlyphRasterizer();
            UIManager.ClearSingleton();
            EngineHelper.OrientationToLandscape();
        }

        public EngineRuntime? Runtime { get; }

        public DesktopHost? Host { get; }

        public void Dispose()
        {
            // The static rasterizer is restored first, then the host goes before the runtime it
            // was built on. The null-conditional calls cover the early return in the constructor.
            TextSystem.Rasterizer = _previousRasterizer;
            UIManager.ClearSingleton();
            Host?.Dispose();
            Runtime?.Dispose();
            PlintharConfig.Install(null);
        }
    }

    [WindowTheory, MemberData(nameof(Languages))]
    public void The_notice_draws_every_glyph_of_its_texts_and_persian_reads_from_the_right(string code, string name)
    {
        using var temp = new TempFolder();
        var runtime = _window.Runtime!;
        var host = _window.Host!;
        Assert.True(Locale.TryGetLanguageByCode(code, out var language));
        Assert.Equal(name, language.ToString());
        UINotice? notice = null;
        try
        {
            TextSystem.Atlas.ClearMissingReports();
            // each language starts as a first run would: no language chosen before
            runtime.Preferences.DeleteAll();
            LocaleManager.Init(Locale.LanguageTable.Keys.Where(l => l != SystemLanguage.Chinese).ToList(), language);
            Assert.Equal(language, LocaleManager.Language);
            UIManager.Instance.Init();

            notice = UINotice.Open(new UINoticeData
            {
                title = Text("lang_common_notice"),
                desc = Text("lang_no_internet_tips"),
                okText = Text("lang_btn_retry_text"),
                cancelEnable = true,
                cancelText = Text("lang_btn_cancel_text"),
            });
            // Three frames of a sixtieth of a second each run between opening the dialog and
            // reading its text data and pixels.
            for (int i = 0; i < 3; i++)
            {
                runtime.Step(1f / 60f);
            }
            string shot = Path.Combine(temp.Path, code + ".png");
            Assert.True(host.SaveScreenshot(shot));

            Assert.Empty(TextSystem.Atlas.MissingCodepoints);
            foreach (var text in new[] { notice.R_Title!, notice.R_Desc!, notice.R_TextOk!, notice.R_TextCancel! })
            {
                // A text holding the language code followed by "_loading_", such as "fa_loading_",
                // is taken as a key that was not found rather than as a translation.
                Assert.False(text.text.Contains(code + "_loading_"), $"'{text.text}' is a missing key");
                Assert.True(text.textInfo.characterCount > 0, $"{text.Name} shows nothing");
                Assert.Equal(0, text.textInfo.missingGlyphCount);
            }

            // the text's glyphs on screen: hugging the right edge of its box in Persian, the left edge otherwise
            var box = notice.R_Desc!.rectTransform.WorldRect();
            var (left, right) = LitColumns(PngImage.Load(shot), box);
            // When no pixel matched, LitColumns returns its starting values, with left far greater
            // than right, so this fails before the edge distances are worked out from them.
            Assert.True(right > left, "the text is not drawn");
            bool persian = code == "fa";
            Assert.Equal(persian, notice.R_Desc.horizontalAlignment == HorizontalAlignmentOptions.Right);
            // Distances are measured from the edge where reading starts. For a box from 400 to
            // 880, Persian ink in 600..876 gives a near edge of 4 and a far edge of 200; other
            // languages swap the two sides.
            float nearEdge = persian ? box.xMax - right : left - box.xMin;
            float farEdge = persian ? left - box.xMin : box.xMax - right;
            Assert.True(nearEdge < 12f, $"the text starts {nearEdge} px from its edge ({left}..{right} in {box.xMin}..{box.xMax})");
            // The extra pixel allows for a text that fills its box, where rounding can make the
            // near gap slightly larger than the far one.
            Assert.True(nearEdge <= farEdge + 1f, $"the text is not aligned to its edge ({left}..{right} in {box.xMin}..{box.xMax})");
        }
        finally
        {
            // The window outlives this case, so the dialog is closed here even after a failed
            // assertion, and one more frame runs before the next case begins.
            if (notice is not null && notice.IsAlive)
            {
                notice.Close();
                runtime.Step(1f / 60f);
            }
        }
    }

    /// <summary>
    /// The two numbers are zero-based indexes into characterInfo, counted in code points: in the
    /// first word the vowel sign is the third character and the tone mark the fourth.
    /// </summary>
    [WindowTheory]
    [InlineData("เมื่อ", 2, 3)] // mai ek over sara uee
    [InlineData("นี้", 1, 2)]   // mai tho over sara ii
    public void A_thai_tone_mark_is_drawn_clear_above_its_vowel(string word, int vowel, int tone)
    {
        using var temp = new TempFolder();
        var runtime = _window.Runtime!;
        var host = _window.Host!;
        Assert.True(Locale.TryGetLanguageByCode("th", out var thai));
        UINotice? notice = null;
        try
        {
            runtime.Preferences.DeleteAll();
            LocaleManager.Init(Locale.LanguageTable.Keys.Where(l => l != SystemLanguage.Chinese).ToList(), thai);
            UIManager.Instance.Init();
            notice = UINotice.Open(new UINoticeData { title = Text("lang_common_notice"), desc = word, okText = Text("lang_btn_retry_text") });
            var desc = notice.R_Desc!;
            // zoomed, so the gap between the two marks spans several pixels
            desc.enableAutoSizing = false;
            desc.fontSize = 96f;
            for (int i = 0; i < 3; i++)
            {
                runtime.Step(1f / 60f);
            }
            string shot = Path.Combine(temp.Path, "th-" + vowel + ".png");
            Assert.True(host.SaveScreenshot(shot));
            var image = PngImage.Load(shot);
            var info = desc.textInfo;
            var v = info.characterInfo[vowel];
            var t = info.characterInfo[tone];
            Assert.True(v.isVisible && t.isVisible);
            var local = desc.rectTransform.rect;
            var box = desc.rectTransform.WorldRect();
            // Glyph corners come in the text's local units, while the screenshot is in pixels;
            // these factors convert between them for the two helpers below.
            float sx = box.width / local.width, sy = box.height / local.height;
            int ScreenX(float x) => (int)(box.xMin + (x - local.xMin) * sx);
            // World y grows upwards and image rows grow downwards, hence the subtraction from
            // Height: a world y of 500 becomes row 220.
            int Row(float y) => Height - (int)(box.yMin + (y - local.yMin) * sy);
            // The larger left side and the smaller right side give the columns both marks cover.
            // Only there does a dark row prove a gap between them.
            int x0 = ScreenX(Math.Max(v.bottomLeft.X, t.bottomLeft.X)), x1 = ScreenX(Math.Min(v.topRight.X, t.topRight.X));
            int top = Row(t.topRight.Y), bottom = Row(v.bottomLeft.Y);
            Assert.True(x1 > x0 && bottom > top, $"the marks share no columns ({x0}..{x1}, rows {top}..{bottom})");
            // rows with ink in the shared columns, top to bottom: the tone mark, a clear gap, the vowel
            int bands = 0;
            bool inInk = false;
            for (int y = top; y <= bottom; y++)
            {
                bool lit = false;
                for (int x = x0; x <= x1 && !lit; x++)
                {
                    int c = image.RgbAt(x, y);
                    // The three channel differences are summed. The limit is looser than in
                    // LitColumns, so more blended edge pixels count as ink and the gap must be
                    // clearer: pure white, at a distance of 79, is ink here but not there.
                    lit = Math.Abs(((c >> 16) & 0xFF) - ((DescColour >> 16) & 0xFF)) + Math.Abs(((c >> 8) & 0xFF) - ((DescColour >> 8) & 0xFF)) + Math.Abs((c & 0xFF) - (DescColour & 0xFF)) < 120;
                }
                // A band is counted only on the step from a dark row to a lit one. Rows lit, lit,
                // dark, lit give two bands, while touching marks give one unbroken band.
                if (lit && !inInk)
                {
                    bands++;
                }
                inInk = lit;
            }
            Assert.True(bands >= 2, $"the tone mark of {word} touches its vowel ({bands} band of ink in columns {x0}..{x1}, rows {top}..{bottom})");
        }
        finally
        {
            if (notice is not null && notice.IsAlive)
            {
                notice.Close();
                runtime.Step(1f / 60f);
            }
        }
    }

    /// <summary>
    /// Both callers run LocaleManager.Init before using this.
    /// </summary>
    private static string Text(string key) => LocaleManager.GetText(key, "loading", SystemLanguage.Unknown);

    // the leftmost and rightmost screen columns inside the box with pixels of the text's colour
    private static (float Left, float Right) LitColumns(PngImage image, Rect box)
    {
        int left = int.MaxValue;
        int right = int.MinValue;
        // Rows run from the box's top edge to its bottom: with yMax 500 and yMin 300 they are 220
        // to 419.
        for (int y = Height - (int)box.yMax; y < Height - (int)box.yMin; y++)
        {
            for (int x = (int)box.xMin; x < (int)box.xMax; x++)
            {
                int c = image.RgbAt(x, y);
                int d = Math.Abs(((c >> 16) & 0xFF) - ((DescColour >> 16) & 0xFF)) + Math.Abs(((c >> 8) & 0xFF) - ((DescColour >> 8) & 0xFF)) + Math.Abs((c & 0xFF) - (DescColour & 0xFF));
                if (d < 60)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        return (left, right);
    }
}
