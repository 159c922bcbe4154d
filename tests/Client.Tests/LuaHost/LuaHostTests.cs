/*
 * Tests the Lua host at two levels: a bare LuaInstance whose InitEnvironment, InitGame and Release
 * are called by hand, and the whole start-up driven through GameMain frame by frame. Most scripts
 * are recording modules served from memory, whose printed calls are read back from the game's log
 * to check order, frame and count. LuaCore, LoadingManager and ScriptProbe are reached through
 * static members, so a test has to release the host or environment it started and detach its
 * handlers. Script failures are expected to end up as logged errors or exceptions while the
 * environment stays usable.
 */
using Engine.Diagnostics;
using Framework.Loading;
using LuaHost;

namespace Client.Tests.LuaHost;

public class LuaHostTests
{
    /// <summary>
    /// The cases come from the host's own list, so a function added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> FunctionNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in LuaInstance.FunctionNames)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory, MemberData(nameof(FunctionNames))]
    public void A_missing_function_stops_binding_there_and_Init_never_runs(string missing)
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording(missing));
        var instance = new LuaInstance();
        instance.InitEnvironment();
        try
        {
            var error = Assert.Throws<InvalidOperationException>(instance.InitGame);

            Assert.Equal("Application." + missing + " is null", error.Message);
            // Binding follows the order of FunctionNames: with the name at index 2 missing,
            // entries 0 and 1 are bound, while 2 and all later ones are not, although the module
            // does define the later ones.
            int at = Array.IndexOf(LuaInstance.FunctionNames, missing);
            for (int i = 0; i < LuaInstance.FunctionNames.Length; i++)
            {
                Assert.Equal(i < at, instance.IsBound(LuaInstance.FunctionNames[i]));
            }
            // Init is called only after binding has completed, so even a module lacking just the
            // last function never sees it.
            Assert.Equal(0, LuaTestModules.Count(game, "Init"));
        }
        finally
        {
            instance.Release();
        }
    }

    [Theory]
    [InlineData("return 42", typeof(InvalidCastException))]                 // a module that is not a table
    [InlineData("error('broken at load')", typeof(InvalidOperationException))] // the chunk fails: no result
    public void A_module_that_gives_no_table_fails_InitGame(string lua, Type expected)
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new MemoryScripts().Add("Application", lua);
        var instance = new LuaInstance();
        instance.InitEnvironment();
        try
        {
            // InitGame throws to its caller here; both kinds of failure must name the module.
            var error = Assert.Throws(expected, instance.InitGame);

            Assert.Contains("Application", error.Message);
        }
        finally
        {
            instance.Release();
        }
    }

    [Fact]
    public void Life_cycle_runs_Init_Startup1_Startup2_on_successive_frames_and_forwards_the_engine()
    {
        using var game = new HeadlessGame();
        // The source is swapped before the first frame is stepped, so the start-up that runs in
        // the frames below finds this module.
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording());
        game.StepUntil(() => LuaTestModules.Count(game, "Startup2") == 1);
        // Startup2 having run does not by itself mean that loading is over, so this is waited for
        // separately.
        game.StepUntil(() => !LoadingManager.Instance.IsLoading);
        game.Runtime.SetPaused(true);
        game.Runtime.SetPaused(false);
        game.Runtime.SetFocus(false);
        game.Runtime.SetFocus(true);
        game.Frames(2);
        game.Runtime.Quit();

        var calls = LuaTestModules.Calls(game);
        var init = calls.Single(c => c.Name == "Init");
        var startup1 = calls.Single(c => c.Name == "Startup1");
        var startup2 = calls.Single(c => c.Name == "Startup2");
        // If Init runs in frame N, Startup1 must run in N + 1 and Startup2 in N + 2.
        Assert.Equal(init.Frame + 1, startup1.Frame);
        Assert.Equal(startup1.Frame + 1, startup2.Frame);
        // the per-frame forwarding starts the frame after Init, so Update runs before Startup1
        int firstUpdate = calls.FindIndex(c => c.Name == "Update");
        Assert.Equal(init.Frame + 1, calls[firstUpdate].Frame);
        Assert.True(firstUpdate < calls.IndexOf(startup1));
        Assert.DoesNotContain(calls, c => c.Name == "Update" && c.Frame <= init.Frame);
        Assert.Contains(calls, c => c.Name == "FixedUpdate");
        // Pause and focus pass their flag on to the script. Quit passes no argument, which the
        // recorder's tostring prints as "nil".
        Assert.Equal(
            new[] { "OnApplicationPause true", "OnApplicationPause false", "OnApplicationFocus false", "OnApplicationFocus true", "OnApplicationQuit nil" },
            calls.Where(c => c.Name.StartsWith("OnApplication", StringComparison.Ordinal)).Select(c => c.Name + " " + c.Arg));
        Assert.True(LuaCore.Instance.luaInstance!.IsStartUp);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
        LuaCore.Instance.Release();
    }

    [Fact]
    public void Two_restarts_release_each_environment_once_and_drop_callbacks_bound_to_it()
    {
        ScriptProbe.Ensure();
        using var game = new HeadlessGame();
        // The body wraps the recorded Init, so it is still counted, and makes every new
        // environment hand a callback to the probe. The callback prints in the recorder's "call
        // name frame argument" form, so Count can find "Held".
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording(body:
            "local init = A.Init\nfunction A.Init() init() ScriptProbe.Hold(function() print('call Held 0 x') end) end"));
        game.StepUntil(() => !LoadingManager.Instance.IsLoading);
        var first = LuaCore.Instance.luaInstance!;
        var firstEnv = first.Env!;
        // The probe's counter is static and may already be above zero, so the test compares
        // against this starting value.
        int clears = ScriptProbe.Clears;
        ScriptProbe.Fire();
        // Kept in a local because the next environment's Init binds a new callback to the probe.
        var stale = ScriptProbe.Bound!;

        game.Main!.Restart(false);
        // Checked without stepping a frame: Restart has to dispose the old environment before it
        // returns.
        Assert.True(firstEnv.IsDisposed);
        Assert.Equal(clears + 1, ScriptProbe.Clears);
        // a callback bound to the released environment is dropped, not called into it
        stale();
        game.StepUntil(() => !LoadingManager.Instance.IsLoading);
        var second = LuaCore.Instance.luaInstance!;
        game.Main.Restart(false);
        game.StepUntil(() => !LoadingManager.Instance.IsLoading);

        Assert.NotSame(first, second);
        Assert.NotSame(second, LuaCore.Instance.luaInstance);
        // The first start and two restarts give three Inits. The third environment is still alive
        // at this point, so only two Releases are recorded. "Held" counts the one Fire before the
        // first restart; the stale call adds nothing.
        Assert.Equal(3, LuaTestModules.Count(game, "Init"));
        Assert.Equal(2, LuaTestModules.Count(game, "Release"));
        Assert.Equal(1, LuaTestModules.Count(game, "Held"));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
        LuaCore.Instance.Release();
    }

    [Fact]
    public void A_host_whose_Startup2_never_ran_is_released_without_the_scripts_Release()
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording());
        var core = LuaCore.Instance;
        core.Init();
        // Stops short of Startup2, the step without which the host does not call the script's
        // Release.
        core.StartUp1();
        core.Release();
        // The reference outlives the release on purpose: a call through a released host must
        // neither throw nor reach a script.
        core.OnLogin();

        Assert.Equal(0, LuaTestModules.Count(game, "Release"));
        Assert.Equal(0, LuaTestModules.Count(game, "OnLogin"));
        Assert.Null(core.luaInstance);
    }

    [Fact]
    public void SafeDoString_logs_an_error_with_its_trace_and_the_environment_keeps_working()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var instance = new LuaInstance();
        instance.InitEnvironment();
        try
        {
            // This chunk fails while running and the next one while being compiled; both give null
            // and one logged error. The nested local function puts a known name into the stack
            // trace.
            Assert.Null(instance.SafeDoString("local function inner() error('scripted failure') end inner()"));
            Assert.Null(instance.SafeDoString("this is not lua"));
            var results = instance.SafeDoString("return 1 + 1, 'ok'");

            var errors = game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
            Assert.Equal(2, errors.Count);
            Assert.StartsWith("NLua exception : [string \"chunk\"]:1: scripted failure\n stack traceback:", errors[0]);
            Assert.Contains("in local 'inner'", errors[0]);
            Assert.StartsWith("NLua exception : [string \"chunk\"]:1:", errors[1]);
            Assert.Equal(new object[] { 2L, "ok" }, results);
        }
        finally
        {
            // released also when an assertion fails, so no environment outlives its test
            instance.Release();
        }
        // After Release the instance answers null instead of throwing.
        Assert.Null(instance.SafeDoString("return 1"));
    }

    [Fact]
    public void A_CSharp_exception_inside_a_call_from_Lua_becomes_a_Lua_error()
    {
        ScriptProbe.Ensure();
        using var game = new HeadlessGame(withGameMain: false);
        var instance = new LuaInstance();
        instance.InitEnvironment();
        try
        {
            Assert.Null(instance.SafeDoString("ScriptProbe.Throw()"));
            // The error is caught inside Lua this time, so it must not be logged; that is why a
            // single error line is expected below. The call to Twice then shows that the binding
            // still works after two exceptions.
            var caught = instance.SafeDoString("local ok, err = pcall(ScriptProbe.Throw) return ok, ScriptProbe.Twice(21)");

            var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error).Message;
            Assert.Contains("InvalidOperationException: probe failure", error);
            Assert.Contains("stack traceback:", error);
            Assert.Equal(new object[] { false, 42L }, caught);
        }
        finally
        {
            instance.Release();
        }
    }

    [Fact]
    public void A_Lua_error_inside_a_callback_from_CSharp_is_reported_and_the_environment_goes_on()
    {
        ScriptProbe.Ensure();
        using var game = new HeadlessGame(withGameMain: false);
        var instance = new LuaInstance();
        instance.InitEnvironment();
        try
        {
            instance.SafeDoString("ScriptProbe.Hold(function() error('callback failure') end)");

            // Fire must not throw, since nothing here catches it; the callback's error shows up
            // only in the log. FireRaw lets the same error through to its C# caller, so it is
            // recorded as an exception.
            ScriptProbe.Fire();
            var raw = Record.Exception(ScriptProbe.FireRaw);
            var after = instance.SafeDoString("return ScriptProbe.Twice(2)");

            Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("[Lua] callback failed") && l.Message.Contains("callback failure"));
            Assert.NotNull(raw);
            Assert.Contains("callback failure", raw!.ToString());
            Assert.Equal(new object[] { 4L }, after);
        }
        finally
        {
            instance.Release();
        }
    }

    public static TheoryData<string, string> BadModules => new()
    {
        { "garbage", "error loading module 'Application' from file 'Assets/Quil/Application.jsc.bytes'" }, // does not decipher to Lua
        { "missing", "module 'Application' not found" },                                                    // no file at all
    };

    [Theory, MemberData(nameof(BadModules))]
    public void A_bad_or_missing_module_is_logged_by_name_and_the_game_stays_on_the_loading_screen(string kind, string logged)
    {
        using var game = new HeadlessGame();
        using var scripts = new MemoryScripts();
        if (kind == "garbage")
        {
            // AddRaw stores the bytes without enciphering them. The formula, wrapped to a byte,
            // gives the same content on every run: 11, 48, 85 and so on.
            scripts.AddRaw("Assets/Quil/Application.jsc.bytes", Enumerable.Range(0, 512).Select(i => (byte)(i * 37 + 11)).ToArray());
        }
        Exception? failure = null;
        Action<LoaderBase, Exception> onFailed = (_, ex) => failure = ex;
        // The event is static, so the handler must come off in the finally block, or it would stay
        // attached for later tests.
        LoadingManager.LoaderFailed += onFailed;
        try
        {
            game.StepUntil(() => failure is not null);
            // Extra frames after the failure would expose a loading screen that closes late.
            game.Frames(30);

            Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(logged));
            Assert.True(LoadingManager.Instance.IsLoading);
            Assert.True(LoadingManager.Instance.uiLoading!.IsAlive);
        }
        finally
        {
            LoadingManager.LoaderFailed -= onFailed;
            LuaCore.Instance.Release();
        }
    }

    [Fact]
    public void The_sample_module_logs_its_life_cycle_and_shows_its_main_window()
    {
        // No in-memory source is installed, so the module comes through the script source already
        // in place.
        using var game = new HeadlessGame();
        try
        {
            game.StepUntil(() => !LoadingManager.Instance.IsLoading);

            Assert.True(game.Log.Contains(LogLevel.Info, "[Lua] Application.Init"));
            Assert.True(game.Log.Contains(LogLevel.Info, "[Lua] Application.Startup2"));
            // A missing node anywhere along the path turns the title into null, so the test fails
            // on the comparison and not with a null reference.
            var title = global::Framework.UI.UIManager.Instance.GetCanvas(100).Transform.Find("UIMain")?.Find("TopBar")?.Find("Title");
            Assert.Equal("Meadow Clinic", title?.SceneObject.GetComponent<Engine.UI.Text>()?.text);
        }
        finally
        {
            LuaCore.Instance.Release();
        }
        // Read after the host's release but before the game is disposed. The script's Release runs
        // because Startup2 was reached.
        Assert.True(game.Log.Contains(LogLevel.Info, "[Lua] Application.Release"));
    }
}
