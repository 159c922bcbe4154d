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
        private readonly IGlyphRasterizer _previousRasterizer = TextSystem.Rasterizer;

        public NoticeWindow()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                return;
            }
            PlintharConfig.Install(GameConfig());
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
            for (int i = 0; i < 3; i++)
            {
                runtime.Step(1f / 60f);
            }
            string shot = Path.Combine(temp.Path, code + ".png");
            Assert.True(host.SaveScreenshot(shot));

            Assert.Empty(TextSystem.Atlas.MissingCodepoints);
            foreach (var text in new[] { notice.R_Title!, notice.R_Desc!, notice.R_TextOk!, notice.R_TextCancel! })
            {
                Assert.False(text.text.Contains(code + "_loading_"), $"'{text.text}' is a missing key");
                Assert.True(text.textInfo.characterCount > 0, $"{text.Name} shows nothing");
                Assert.Equal(0, text.textInfo.missingGlyphCount);
            }

            // the text's glyphs on screen: hugging the right edge of its box in Persian, the left edge otherwise
            var box = notice.R_Desc!.rectTransform.WorldRect();
            var (left, right) = LitColumns(PngImage.Load(shot), box);
            Assert.True(right > left, "the text is not drawn");
            bool persian = code == "fa";
            Assert.Equal(persian, notice.R_Desc.horizontalAlignment == HorizontalAlignmentOptions.Right);
            float nearEdge = persian ? box.xMax - right : left - box.xMin;
            float farEdge = persian ? left - box.xMin : box.xMax - right;
            Assert.True(nearEdge < 12f, $"the text starts {nearEdge} px from its edge ({left}..{right} in {box.xMin}..{box.xMax})");
            Assert.True(nearEdge <= farEdge + 1f, $"the text is not aligned to its edge ({left}..{right} in {box.xMin}..{box.xMax})");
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

    private static string Text(string key) => LocaleManager.GetText(key, "loading", SystemLanguage.Unknown);

    // the game's own configuration and development secrets, as the built game reads them
    private static PlintharConfig GameConfig()
    {
        var config = PlintharConfig.Parse(File.ReadAllBytes(Path.Combine(GameProcess.Directory, "Resources", "Config", "PlintharConfig.json")));
        config.ApplySecrets(PlintharSecrets.LoadFile(Path.Combine(GameProcess.Directory, "Settings", "secrets.dev.json")));
        return config;
    }

    // the leftmost and rightmost screen columns inside the box with pixels of the text's colour
    private static (float Left, float Right) LitColumns(PngImage image, Rect box)
    {
        int left = int.MaxValue;
        int right = int.MinValue;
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
