/*
 * Starts the built game through GameProcess with chosen switches, data folders, secrets and
 * displays, and checks how the run ends. The exit code and the combined output tell the outcomes
 * apart: 2 for a mistake in the switches, 1 for a run that could not go on, 0 for a normal end.
 * Tests use a temporary data folder where the run needs one, often prepared by GameData, and look
 * afterwards at the files the game left there. The later tests start a virtual X server and
 * destroy the game's window from a second client while the game runs.
 */
using Plinthar.Core;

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
        { ["--bench", "town"], "--bench times the main window, or the place named after it (world or clinic), not 'town'" }, // no such place
        { ["--deeplink", "open the shop"], "--deeplink needs one URL" },             // not a link
    };

    /// <summary>
    /// Several rows lack --headless although this theory does not ask for a display, so the
    /// switches must be rejected before a window is tried. A failed window would end with 1, not 2.
    /// </summary>
    [Theory, MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_switches_prints_the_usage_and_exits_with_2(string[] args, string message)
    {
        var (exitCode, output) = GameProcess.Run(args);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, output);
        Assert.Contains("usage: Game", output);
    }

    /// <summary>
    /// Relative entries are placed below the test's temporary folder, where a regular file named
    /// "file" is made first; the rooted one is used as it stands.
    /// </summary>
    public static TheoryData<string, string> UnusableDataFolders => new()
    {
        { "file", "is a file, not a folder" },             // --data names a regular file
        { "file/below", "cannot be written" },             // a folder that would have to be made below a file
        { "/proc/plinthar-data", "cannot be written" },    // a place no one may write, not even root
    };

    [Theory, MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_that_cannot_be_used_ends_the_run_with_one_sentence(string folder, string message)
    {
        using var temp = new TempFolder();
        File.WriteAllText(Path.Combine(temp.Path, "file"), "a regular file");
        string data = Path.IsPathRooted(folder) ? folder : Path.Combine(temp.Path, folder);

        var (exitCode, output) = GameProcess.Run("--headless", "--frames", "1", "--data", data);

        Assert.Equal(1, exitCode);
        Assert.Contains(message, output);
        Assert.Contains("--data DIR", output);
        // Stack trace lines of .NET begin this way, so finding none shows that the failure was
        // reported as a message, not as an unhandled exception.
        Assert.DoesNotContain("   at ", output);
        // The game must not replace or empty the file that stands where its folder should be.
        Assert.Equal("a regular file", File.ReadAllText(Path.Combine(temp.Path, "file")));
    }

    /// <summary>
    /// The last case passes --headless twice and so names no end for the run. The game has to stop
    /// by itself in all three cases; if it waited for the dialog, GameProcess would kill it at its
    /// time limit and fail the test.
    /// </summary>
    [Theory]
    [InlineData("--until-started")]
    [InlineData("--bench")]
    [InlineData("--headless")]
    public void A_headless_run_where_the_privacy_terms_were_never_accepted_says_so_and_ends(string until)
    {
        using var temp = new TempFolder();

        var (exitCode, output) = GameProcess.Run("--headless", until, "--data", temp.Path);

        Assert.True(exitCode == 1, output);
        Assert.Contains("The privacy terms were never accepted in the data folder " + temp.Path, output);
        Assert.Contains("press Accept", output);
    }

    [Fact]
    public void A_headless_run_keeps_its_preferences_and_log_in_the_data_folder()
    {
        using var temp = new TempFolder();

        // The terms are not accepted in this folder either, but a run with a fixed number of
        // frames still ends with 0, unlike the runs above that have to get through start-up.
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

        // PrivacyAccepted writes the preferences and returns the same folder, so it can stand in
        // the argument list. Without it this headless run would end with 1 before start-up
        // finished.
        var (exitCode, output) = GameProcess.Run("--headless", "--until-started", "--data", GameData.PrivacyAccepted(temp.Path));

        Assert.True(exitCode == 0, output);
        // The expected text stops at the colon, so the backend may listen on any port.
        Assert.Contains("backend: the local one at http://127.0.0.1:", output);
        Assert.Contains("[Lua] Application.Startup2", output);
        Assert.Contains("[Backend] stopped", output);
        Assert.True(File.Exists(Path.Combine(temp.Path, "backend.db")), "the backend's database is not in the data folder");
    }

    [Theory]
    [InlineData("--until-started", "")] // the frames go on until the start's failure is seen
    [InlineData("--frames", "1")]       // the run is over before the backend's start is
    public void A_local_backend_that_cannot_start_ends_the_run_with_the_reason(string end, string value)
    {
        using var temp = new TempFolder();
        // a folder where the database file belongs: the backend cannot open it
        Directory.CreateDirectory(Path.Combine(GameData.PrivacyAccepted(temp.Path), "backend.db"));
        // An empty value is left out instead of being passed as an empty argument: the first case
        // gives one switch, the second gives "--frames" and "1".
        string[] ending = value.Length > 0 ? [end, value] : [end];

        var (exitCode, output) = GameProcess.Run(["--headless", .. ending, "--data", temp.Path]);

        // In the "--frames 1" case the frame count is reached, yet the backend's failure must
        // still decide the exit code.
        Assert.True(exitCode == 1, output);
        Assert.Contains("The local backend could not start", output);
        Assert.DoesNotContain("[Lua] Application.Startup2", output);
    }

    [Theory]
    [InlineData(new string[0], "game")]
    [InlineData(new[] { "world" }, "world")]
    [InlineData(new[] { "clinic" }, "clinic")]
    public void The_benchmark_prints_one_line_of_frame_time_and_allocation_after_start_up(string[] place, string name)
    {
        // a place that did not open, or a main window without its button, ends the run with 1
        using var temp = new TempFolder();

        // The place has to follow --bench directly, as its value. With an empty array the next
        // argument is --data, and the main window is timed, reported as "game". The tutorial must
        // be done already, or it would cover the button that opens the place.
        var (exitCode, output) = GameProcess.Run(["--headless", "--bench", .. place, "--data", GameData.TutorialDone(temp.Path)]);

        Assert.True(exitCode == 0, output);
        Assert.Matches(@"bench: idle " + name + @" after start-up, \d+ frames: mean frame time [0-9.]+ ms \(updates [0-9.]+ ms\), [0-9.]+ B allocated per frame \(in \d+ of the \d+ frames\); worst frame [0-9.]+ ms \(updates [0-9.]+ ms\)", output);
    }

    [Fact]
    public void A_place_is_not_benched_while_the_first_run_tutorial_covers_its_button()
    {
        using var temp = new TempFolder();

        // Only the privacy terms are accepted here, so the tutorial is still due when the
        // benchmark wants to begin.
        var (exitCode, output) = GameProcess.Run("--headless", "--bench", "world", "--data", GameData.PrivacyAccepted(temp.Path));

        Assert.True(exitCode == 1, output);
        Assert.Contains("the first-run tutorial covers the main window", output);
        Assert.DoesNotContain("bench: idle", output);
    }

    [Fact]
    public void A_provider_key_the_Facebook_stand_in_cannot_use_is_reported_during_start_up_and_the_game_starts()
    {
        using var temp = new TempFolder();
        string data = GameData.PrivacyAccepted(Path.Combine(temp.Path, "data"));
        // the development settings with a provider key that is base64 but no key ("not a key")
        var secrets = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.Directory, "Settings", "secrets.dev.json")))!.AsObject();
        secrets["ProviderTokenPrivateKey"] = "bm90IGEga2V5";
        string file = Path.Combine(temp.Path, "secrets.json");
        File.WriteAllText(file, secrets.ToJsonString());

        // The variable points the game at the changed secrets file, and the empty display name
        // removes DISPLAY. Run takes no environment, hence Start followed by Finish.
        using var process = GameProcess.Start("", new Dictionary<string, string> { [PlintharSecrets.EnvironmentVariable] = file }, "--headless", "--until-started", "--data", data);
        // Both reads begin before Finish waits, because arguments are evaluated first. A game that
        // filled an unread pipe would block and never exit.
        var (exitCode, output) = GameProcess.Finish(process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());

        Assert.True(exitCode == 0, output);
        int reported = output.IndexOf("[Facebook] the provider token key is not a base64 PKCS#8 ECDSA private key", StringComparison.Ordinal);
        Assert.True(reported >= 0, output);
        // Equal first and last positions mean the message was printed exactly once.
        Assert.Equal(reported, output.LastIndexOf("[Facebook] the provider token key is not", StringComparison.Ordinal));
        // before the scripts start, as when the key was imported in place
        Assert.True(reported < output.IndexOf("[Lua] Application.Init", StringComparison.Ordinal), output);
    }

    [Fact]
    public void An_empty_API_secret_stops_the_start_with_the_reason_and_starts_no_backend()
    {
        using var temp = new TempFolder();
        string data = GameData.PrivacyAccepted(Path.Combine(temp.Path, "data"));
        var secrets = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.Directory, "Settings", "secrets.dev.json")))!.AsObject();
        // Both secrets are emptied, so the active one is empty whichever of the two the
        // configuration selects.
        secrets[PlintharSecrets.API_Server_Secret_Release_Name] = "";
        secrets[PlintharSecrets.API_Server_Secret_Beta_Name] = "";
        string file = Path.Combine(temp.Path, "secrets.json");
        File.WriteAllText(file, secrets.ToJsonString());

        using var process = GameProcess.Start("", new Dictionary<string, string> { [PlintharSecrets.EnvironmentVariable] = file }, "--headless", "--until-started", "--data", data);
        var (exitCode, output) = GameProcess.Finish(process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());

        Assert.Equal(1, exitCode);
        Assert.Contains("The game cannot start: The active API secret is empty", output);
        Assert.Contains("the game quit before its start-up had finished", output);
        Assert.DoesNotContain("backend: the local one", output);
        Assert.DoesNotContain("[Lua] Application.Startup2", output);
        // The missing database file backs up the missing output line: the start stopped before a
        // backend had opened its storage.
        Assert.False(File.Exists(Path.Combine(data, "backend.db")), "a backend started without a secret");
    }

    [Fact]
    public void Without_a_display_the_window_run_ends_with_a_message_not_a_crash()
    {
        using var temp = new TempFolder();

        var (exitCode, output) = GameProcess.Run(withDisplay: false, "--frames", "1", "--data", temp.Path);

        Assert.Equal(1, exitCode);
        Assert.Contains("the window could not be opened", output);
    }

    [Fact]
    public void A_second_start_with_a_link_hands_it_to_the_game_that_runs_and_ends()
    {
        using var temp = new TempFolder();
        // the running game's end of the hand-over, in this process
        using var runtime = new Engine.EngineRuntime();
        // The relay must listen before the second game starts, and on the folder that game gets as
        // --data, since that shared folder is what links the two.
        using var relay = Engine.DeepLinkRelay.Listen(temp.Path, runtime)!;

        var (exitCode, output) = GameProcess.Run(withDisplay: false, "--headless", "--deeplink", "plinthar://open?route=coupon&couponId=C7", "--data", temp.Path);
        // One frame of this runtime is run before the link is read from its App.
        runtime.Step(1f / 60f);

        Assert.True(exitCode == 0, output);
        Assert.Contains("handed to the game that is already running", output);
        Assert.Equal("plinthar://open?route=coupon&couponId=C7", runtime.App.AbsoluteUrl);
        Assert.False(File.Exists(Path.Combine(temp.Path, "log.txt")), "the second start wrote into the running game's log");
    }

    [VirtualScreenFact]
    public void A_display_without_OpenGL_ends_the_window_run_with_a_message_not_a_crash()
    {
        using var temp = new TempFolder();
        // The server runs without GLX, the extension that OpenGL on X needs, so the display can be
        // opened but no OpenGL window can. With -noreset the server does not reset when its last
        // client leaves.
        using var screen = new VirtualScreen("-noreset", "-extension", "GLX");

        var (exitCode, output) = GameProcess.RunOn(screen.Display, "--frames", "1", "--data", temp.Path);

        Assert.True(exitCode == 1, output);
        Assert.Contains("the window could not be opened: the display " + screen.Display + " has no OpenGL", output);
    }

    [VirtualScreenFact]
    public void The_window_opens_on_a_screen_that_has_no_other_client()
    {
        // this server ends when its last client leaves, as a fresh xvfb-run's resets: the display check must not be
        // that last client before the window has its own connection
        using var temp = new TempFolder();
        using var screen = new VirtualScreen("-terminate");

        var (exitCode, output) = GameProcess.RunOn(screen.Display, "--frames", "2", "--data", temp.Path);

        Assert.True(exitCode == 0, output);
        Assert.Contains("quit after 2 frames", output);
    }

    [VirtualScreenFact]
    public void A_window_destroyed_from_outside_ends_the_game_as_closing_it_does()
    {
        using var temp = new TempFolder();
        using var screen = new VirtualScreen("-noreset");
        // No --frames is given, so the run has no end of its own; destroying the window has to
        // bring it about.
        using var game = GameProcess.Start(screen.Display, "--data", GameData.PrivacyAccepted(temp.Path), "--lang", "fr");
        // Reading starts at once because the loop below may wait for up to a minute, during which
        // a full pipe would stall the game.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        using var other = new X11Client(screen.Display);
        // the window is destroyed once frames run in it (the log file tells), as a player's window manager would
        string log = Path.Combine(temp.Path, "log.txt");
        ulong window = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Zero means not found yet. The loop also gives up when the game exits or after 60
        // seconds, and the assertion below then reports the missing window.
        while (window == 0 && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (File.Exists(log) && File.ReadAllText(log).Contains("Active Screen Resolution", StringComparison.Ordinal))
            {
                window = other.FindTopWindow("Plinthar");
            }
            if (window == 0)
            {
                Thread.Sleep(50);
            }
        }
        Assert.True(window != 0, "the game's window never appeared");

        other.Destroy(window);
        var (exitCode, output) = GameProcess.Finish(game, stdout, stderr);

        Assert.True(exitCode == 0, output);
        Assert.Contains("the window was closed from outside", output);
        Assert.Contains("quit after", output);
        // The prepared preferences held just AcceptPrivacy, so this key proves that the game saved
        // its own settings in this run.
        Assert.Contains("\"locale_region\"", File.ReadAllText(Path.Combine(temp.Path, "preferences.json")));
    }

    [VirtualScreenFact]
    public void A_window_destroyed_from_outside_while_it_opens_ends_the_game_with_a_message_not_a_hang()
    {
        using var temp = new TempFolder();
        using var screen = new VirtualScreen("-noreset");
        using var game = GameProcess.Start(screen.Display, "--data", GameData.PrivacyAccepted(temp.Path));
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        using var other = new X11Client(screen.Display);
        ulong window = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // destroyed the moment it exists, before the window library has seen it shown
        while (window == 0 && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            window = other.FindTopWindow("Plinthar");
        }
        Assert.True(window != 0, "the game's window never appeared");

        other.Destroy(window);
        var (exitCode, output) = GameProcess.Finish(game, stdout, stderr);

        // Which side wins the race is not fixed. If the window had already opened, the game quits
        // normally with 0; if it was still opening, it ends with 1 and the message. A hang fails
        // inside Finish, and any other exit code fails here.
        Assert.True(exitCode is 0 or 1, output);
        Assert.Contains(exitCode == 0 ? "quit after" : "The window was closed by another program while it opened", output);
    }
}
