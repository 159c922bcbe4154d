using System.Numerics;
using System.Text.Json;

namespace Window.Tests;

public class LoadingScreenTests
{
    private const int FrameBackground = 0x1B2A3A;
    private const int AcceptButton = 0x2E9E57;
    // the loading screen's background under the privacy dialog's dim layer (#05090D at 70 %)
    private const int Dimmed = 0x0C131A;
    private const int SampleBackground = 0x1F4E5A;
    private const int SampleTitle = 0xFFE08A;

    [WindowFact]
    public void The_first_run_shows_the_privacy_dialog_over_the_dimmed_loading_screen_and_waits()
    {
        using var temp = new TempFolder();
        string shot = Path.Combine(temp.Path, "privacy.png");

        var (exitCode, output) = GameProcess.Run("--data", Path.Combine(temp.Path, "data"), "--frames", "60", "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("[Lua] Application.Init", output);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // canvas units (1920x1080, scaled to the height) around the screen's centre, y up: the dialog's frame is
        // 1000x600 in the middle, its OK button 360x90 at the bottom of the frame
        float scale = image.Height / 1080f;
        int X(float units) => (int)MathF.Round(image.Width / 2f + units * scale);
        int Y(float units) => (int)MathF.Round(image.Height / 2f - units * scale);
        ColourAssert.Near(FrameBackground, image.RgbAt(X(-470), Y(0)));
        ColourAssert.Near(AcceptButton, image.RgbAt(X(-165), Y(-297 + 34 + 45)));
        ColourAssert.Near(Dimmed, image.RgbAt(20, 20), tolerance: 3);
        ColourAssert.Near(Dimmed, image.RgbAt(image.Width - 20, image.Height / 2), tolerance: 3);
    }

    [WindowFact]
    public void The_first_frame_after_the_start_up_shows_the_sample_main_window_with_the_loading_screen_gone()
    {
        using var temp = new TempFolder();
        string shot = Path.Combine(temp.Path, "started.png");

        var (exitCode, output) = GameProcess.Run("--data", GameData.TutorialDone(Path.Combine(temp.Path, "data")), "--until-started", "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        Assert.Contains("[Lua] Application.Startup2", output);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // neither the bar's fill nor its track is left where the bar was: the sample's main window shows there
        var (left, right, row) = BarOnScreen(image.Width, image.Height);
        int width = right - left;
        ColourAssert.Near(SampleBackground, image.RgbAt(left + width / 10, row));
        ColourAssert.Near(SampleBackground, image.RgbAt(right - width / 200 - 1, row));
        // the sample's title in its yellow across the top bar
        int lit = 0;
        for (int x = image.Width / 4; x < image.Width * 3 / 4; x++)
        {
            for (int y = 0; y < image.Height / 8; y++)
            {
                if (image.RgbAt(x, y) == SampleTitle)
                {
                    lit++;
                }
            }
        }
        Assert.True(lit > 200, $"{lit} pixels of the title where the sample's main window should show it");
    }

    /// <summary>The bar's left and right column and its middle row in a screenshot, from the loading screen's template.</summary>
    private static (int Left, int Right, int Row) BarOnScreen(int screenWidth, int screenHeight)
    {
        string template = Path.Combine(GameProcess.Directory, "Resources", "Common", "UILoading.template");
        using var doc = JsonDocument.Parse(File.ReadAllText(template));
        var bar = doc.RootElement.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == "Bar");
        var rect = bar.GetProperty("rect");
        var anchor = Vec(rect, "anchorMin", new Vector2(0.5f));
        Assert.Equal(anchor, Vec(rect, "anchorMax", new Vector2(0.5f)));
        var position = Vec(rect, "anchoredPosition", Vector2.Zero);
        var size = Vec(rect, "sizeDelta", new Vector2(100f));
        var pivot = Vec(rect, "pivot", new Vector2(0.5f));

        // the canvas is authored for 1920x1080 and scaled to match the screen's height; canvas units are y up
        float scale = screenHeight / 1080f;
        var canvas = new Vector2(screenWidth / scale, 1080f);
        var min = anchor * canvas + position - pivot * size;
        int leftPx = (int)MathF.Round(min.X * scale);
        int rightPx = (int)MathF.Round((min.X + size.X) * scale);
        int rowPx = screenHeight - (int)MathF.Round((min.Y + size.Y / 2f) * scale);
        return (leftPx, rightPx, rowPx);
    }

    private static Vector2 Vec(JsonElement rect, string name, Vector2 fallback)
    {
        if (!rect.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }
}
