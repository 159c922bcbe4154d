/*
 * Runs the built game as its own process with a given --lang code, then judges it from what it
 * leaves behind: exit code, log, saved preferences and a screenshot. The log shows which language
 * was taken and whether a glyph or font was missing, and the pixel count shows that text was
 * really drawn.
 */
namespace Window.Tests;

public class LanguageTests
{
    private const int Caption = 0xFFFFFF;

    public static TheoryData<string, string> Languages => new()
    {
        { "en", "English" }, { "fr", "French" }, { "de", "German" }, { "nl", "Dutch" }, { "id", "Indonesian" },
        { "it", "Italian" }, { "ja", "Japanese" }, { "ko", "Korean" }, { "pt", "Portuguese" }, { "ru", "Russian" },
        { "es", "Spanish" }, { "th", "Thai" }, { "tr", "Turkish" }, { "vi", "Vietnamese" }, { "zh", "ChineseSimplified" },
        { "zht", "ChineseTraditional" }, { "fa", "Faroese" },
    };

    [WindowTheory, MemberData(nameof(Languages))]
    public void The_loading_screen_shows_its_texts_in_the_chosen_language_with_every_glyph(string code, string name)
    {
        using var temp = new TempFolder();
        string data = Path.Combine(temp.Path, "data");
        string shot = Path.Combine(temp.Path, code + ".png");

        var (exitCode, output) = GameProcess.Run("--data", data, "--lang", code, "--frames", "8", "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("Language: " + name, log);
        Assert.DoesNotContain("no font has a glyph", log);
        Assert.DoesNotContain("cannot be loaded", log);
        // The choice is saved under the language's name, not its code: "zh" must leave
        // "ChineseSimplified" in quotes.
        Assert.Contains("\"" + name + "\"", File.ReadAllText(Path.Combine(data, "preferences.json")));
        // the caption above the bar is drawn: white glyph pixels in its row band
        var image = PngImage.Load(shot);
        // The band is given for a 720-row picture and scaled; multiplying before dividing keeps
        // the integer result from falling to 0. At 360 rows it covers rows 250 to 276.
        Assert.True(CountNear(image, Caption, image.Height * 500 / 720, image.Height * 555 / 720) > 50, "no caption drawn");
    }

    [Fact]
    public void An_unknown_language_code_is_a_mistake_in_the_switches()
    {
        var (exitCode, output) = GameProcess.Run("--lang", "xx", "--headless");

        Assert.Equal(2, exitCode);
        Assert.Contains("--lang needs a locale code", output);
    }

    /// <summary>
    /// Scans whole rows; toRow itself is excluded.
    /// </summary>
    private static int CountNear(PngImage image, int rgb, int fromRow, int toRow)
    {
        int count = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (PngImage.Near(image.RgbAt(x, y), rgb))
                {
                    count++;
                }
            }
        }
        return count;
    }
}
