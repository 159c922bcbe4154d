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
        { ["--server", "ftp://127.0.0.1/"], "--server needs an https address" },    // not a backend's scheme
        { ["--server", "127.0.0.1:8080"], "--server needs an https address" },      // no scheme at all
        { ["--bench", "--frames", "5"], "--bench decides itself when to quit" },    // two ends for one run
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
    public void By_default_the_game_runs_its_own_backend_with_the_database_in_the_data_folder_and_stops_it_at_quit()
    {
        using var temp = new TempFolder();

        var (exitCode, output) = GameProcess.Run("--headless", "--until-started", "--data", GameData.PrivacyAccepted(temp.Path));

        Assert.True(exitCode == 0, output);
        Assert.Contains("backend: the local one at http://127.0.0.1:", output);
        Assert.Contains("[Lua] Application.Startup2", output);
        Assert.Contains("[Backend] stopped", output);
        Assert.True(File.Exists(Path.Combine(temp.Path, "backend.db")), "the backend's database is not in the data folder");
    }

    [Fact]
    public void A_local_backend_that_cannot_start_ends_the_run_with_the_reason()
    {
        using var temp = new TempFolder();
        // a folder where the database file belongs: the backend cannot open it
        Directory.CreateDirectory(Path.Combine(GameData.PrivacyAccepted(temp.Path), "backend.db"));

        var (exitCode, output) = GameProcess.Run("--headless", "--until-started", "--data", temp.Path);

        Assert.True(exitCode == 1, output);
        Assert.Contains("The local backend could not start", output);
        Assert.DoesNotContain("[Lua] Application.Startup2", output);
    }

    [Fact]
    public void The_benchmark_prints_one_line_of_frame_time_and_allocation_after_start_up()
    {
        using var temp = new TempFolder();

        var (exitCode, output) = GameProcess.Run("--headless", "--bench", "--data", GameData.PrivacyAccepted(temp.Path));

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"bench: idle game after start-up, \d+ frames: mean frame time [0-9.]+ ms \(updates [0-9.]+ ms\), [0-9.]+ B allocated per frame", output);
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
