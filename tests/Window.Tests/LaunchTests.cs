namespace Window.Tests;

public class LaunchTests
{
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--fullscreen"], "unknown switch '--fullscreen'" },          // not a switch of the game
        { ["--frames"], "--frames needs a value" },                      // value missing at the end
        { ["--frames", "0"], "--frames needs a whole number" },          // nothing to run
        { ["--frames", "ten"], "--frames needs a whole number" },        // not a number
        { ["--data", "--headless"], "--data needs a value" },            // the next switch is not a folder
        { ["--headless", "--screenshot", "x.png"], "--screenshot needs the window" }, // nothing is drawn headless
    };

    [Theory, MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_switches_prints_the_usage_and_exits_with_2(string[] args, string message)
    {
        var (exitCode, output) = GameProcess.Run(args);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, output);
        Assert.Contains("usage: Game", output);
    }

    [Fact]
    public void A_headless_run_keeps_its_preferences_and_log_in_the_data_folder()
    {
        using var temp = new TempFolder();

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "5", "--data", temp.Path);

        Assert.True(exitCode == 0, output);
        Assert.True(File.Exists(Path.Combine(temp.Path, "preferences.json")), "preferences were not saved at quit");
        string log = File.ReadAllText(Path.Combine(temp.Path, "log.txt"));
        Assert.Contains("quit after 5 frames", log);
    }

    [Fact]
    public void Without_a_display_the_window_run_ends_with_a_message_not_a_crash()
    {
        using var temp = new TempFolder();

        var (exitCode, output) = GameProcess.Run(withDisplay: false, "--frames", "1", "--data", temp.Path);

        Assert.Equal(1, exitCode);
        Assert.Contains("the window could not be opened", output);
    }
}
