using System.Numerics;
using System.Text.Json;

namespace Window.Tests;

public class LoadingScreenTests
{
    private const int Fill = 0x3CC36B;
    private const int Track = 0x0D151E;

    // the first two start-up stages take 20 frames each and weigh 25 of 100: after 30 frames the bar is about a
    // third full, far from both ends
    private const int Frames = 30;

    [WindowFact]
    public void The_screenshot_shows_the_bar_filled_on_the_left_and_empty_on_the_right()
    {
        using var temp = new TempFolder();
        string shot = Path.Combine(temp.Path, "loading.png");

        var (exitCode, output) = GameProcess.Run("--data", Path.Combine(temp.Path, "data"), "--frames", Frames.ToString(), "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var (left, right, row) = BarOnScreen(image.Width, image.Height);
        int width = right - left;
        ColourAssert.Near(Fill, image.RgbAt(left + width / 10, row));
        ColourAssert.Near(Track, image.RgbAt(right - width / 10, row));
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
