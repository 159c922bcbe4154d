/*
 * Runs hostile scripts against the static limits in LuaLimits and checks that the host survives
 * them. The constructor sets a 100 ms budget and a 64 MiB cap before creating the game, and
 * Dispose resets them; tests that need another budget override it before creating their LuaEnv.
 * Most cases follow one pattern: run a chunk, expect a LuaScriptError naming the limit, then run a
 * harmless chunk in the same environment to show that it still works. The LuaCore cases repeat
 * this through module loading, Update, callbacks and a Release followed by Init.
 */
using Engine.Diagnostics;
using LuaHost;

namespace Client.Tests.LuaHost;

/// <summary>The time budget, the memory cap and the collector: no script hangs or exhausts the host.</summary>
public class ScriptLimitsTests : IDisposable
{
    /// <summary>
    /// The 100 ms in this text comes from the budget set in the constructor, so the two must change
    /// together; a test with another budget needs its own text.
    /// </summary>
    private const string Budget = "the script ran past its time budget of 100 ms";

    private readonly HeadlessGame _game;

    public ScriptLimitsTests()
    {
        ScriptProbe.Ensure();
        LuaLimits.TimeBudget = TimeSpan.FromMilliseconds(100);
        // 64L << 20 is 67,108,864 bytes, the cap that the chunks in Bombs are sized to exceed.
        LuaLimits.MemoryCap = 64L << 20;
        _game = new HeadlessGame(withGameMain: false);
    }

    public void Dispose()
    {
        _game.Dispose();
        LuaLimits.Reset();
        // Undoes the static switch that the hook theory turns on, so it does not carry over into
        // later tests.
        ScriptBudget.HookAlways = null;
    }

    /// <summary>
    /// The pattern rows contain no 'b' to find, so the matcher backtracks through the ways to split
    /// the text: eight lazy captures over 40 characters give C(48,8) = 377,348,994 splits from the
    /// first position alone. The plain search has 2,000,000 start positions with 2,000,000 equal
    /// characters before the mismatch, about 4 * 10^12 comparisons if done naively.
    /// </summary>
    public static TheoryData<string> Endless => new()
    {
        "while true do end",
        "local function f() return f() end f()",                                                 // an endless tail call
        "while true do pcall(function() while true do end end) end",                             // the script's pcall swallows nothing
        "while true do xpcall(function() while true do end end, function(e) return e end) end",
        "coroutine.wrap(function() while true do end end)()",                                    // inside a coroutine
        "while true do coroutine.resume(coroutine.create(function() while true do end end)) end",
        "ScriptProbe.Hold(function() while true do end end) ScriptProbe.Fire()",                 // a callback C# calls, nested
        "string.find(string.rep('a', 40), '(.-)(.-)(.-)(.-)(.-)(.-)(.-)(.-)b')",                 // a runaway pattern
        "string.match(string.rep('a', 60), string.rep('a*', 30) .. 'b')",
        "string.gsub(string.rep('a', 40), '(.-)(.-)(.-)(.-)(.-)(.-)(.-)b', '')",
        "for _ in string.gmatch(string.rep('a', 40), '(.-)(.-)(.-)(.-)(.-)(.-)(.-)b') do end",
        "string.find(string.rep('a', 4000000), string.rep('a', 2000000) .. 'b', 1, true)",       // a slow plain search
        "string.gsub('abc', '%w', function() while true do end end)",                           // a replacement that never returns
        "table.sort({ 3, 2, 1 }, function() while true do end end)",
        "local t = setmetatable({}, { __index = function(t, k) while true do end end }) local _ = t.x",
        "local _ = string.rep('', 1 << 62)",                                                    // would loop in C
        "table.move({}, 1, 1 << 50, 2)",
    };

    [Theory, MemberData(nameof(Endless))]
    public void An_endless_call_is_stopped_by_the_budget_and_the_environment_goes_on(string chunk)
    {
        using var env = new LuaEnv();

        var error = Record.Exception(() => env.DoString(chunk));

        // These two chunks ask for huge counts without needing much memory. They may finish or be
        // refused with "too many elements", but a budget error fails the assertion, because it
        // would mean the loop had really started.
        if (chunk.StartsWith("local _ = string.rep", StringComparison.Ordinal) || chunk.StartsWith("table.move", StringComparison.Ordinal))
        {
            // refused at once rather than stopped
            Assert.True(error is null || error.Message.Contains("too many elements", StringComparison.Ordinal), error?.Message);
        }
        else
        {
            // a callback that C# calls inside the script's call reports its stop, and the outer call ends too
            if (chunk.Contains("Hold", StringComparison.Ordinal))
            {
                // Fire reaches the held function through C#, so its stop is logged there; the
                // assertions below still require the outer DoString to throw.
                Assert.Contains(_game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[Lua] callback failed: " + Budget, StringComparison.Ordinal));
            }
            var script = Assert.IsType<LuaScriptError>(error);
            Assert.Contains(Budget, script.Message);
        }
        // Runs in the environment that was just stopped, so a budget or hook left over from the
        // failed call would show up here. Lua integers arrive as long, hence 3L.
        Assert.Equal(new object[] { 3L }, env.DoString("return 1 + 2"));
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("ScriptProbe.Hold(function() while true do end end) ScriptProbe.Fire()")]
    [InlineData("string.find(string.rep('a', 40), '(.-)(.-)(.-)(.-)(.-)(.-)(.-)(.-)b')")]
    public void Where_the_hook_runs_all_the_time_it_stops_the_same_calls_and_the_next_call_runs_at_pace(string chunk)
    {
        ScriptBudget.HookAlways = true;
        using var env = new LuaEnv();

        var error = Assert.IsType<LuaScriptError>(Record.Exception(() => env.DoString(chunk)));

        Assert.Contains(Budget, error.Message);
        // The sum is 10000 * 10001 / 2 = 50005000. The loop runs under the same 100 ms budget with
        // the hook still forced on, so it also fails if the hook slows scripts too much.
        Assert.Equal(new object[] { 50005000L }, env.DoString("local s = 0 for i = 1, 10000 do s = s + i end return s"));
    }

    [Fact]
    public void Two_hundred_stops_of_a_script_that_recurses_allocates_and_resumes_coroutines_leave_the_host_working()
    {
        // the watchdog sets the hook from its thread while the script's call records come and go under it
        LuaLimits.TimeBudget = TimeSpan.FromMilliseconds(5);
        using var env = new LuaEnv();
        // This call only defines churn, so it returns within the 5 ms budget. The addition in r
        // prevents a tail call, so r(200) really stacks 200 calls deep, and each coroutine is
        // resumed twice and then dropped while suspended, leaving work for the collector.
        env.DoString("""
            function churn()
              local function r(n) if n > 0 then return 1 + r(n - 1) end return #{} end
              while true do
                r(math.random(1, 200))
                local co = coroutine.wrap(function(n) for i = 1, n do coroutine.yield(r(i % 50)) end end)
                co(100) co()
                local _ = { string.rep('x', math.random(1, 64)), r(math.random(1, 20)) }
              end
            end
            """);

        for (int i = 0; i < 200; i++)
        {
            var error = Assert.Throws<LuaScriptError>(() => env.DoString("churn()"));
            Assert.Contains("the script ran past its time budget of 5 ms", error.Message);
        }
        // Each level adds 1 and the last returns 0, so r(21) gives 21 only if the call stack still
        // unwinds properly after the 200 stops.
        Assert.Equal(new object[] { 21L }, env.DoString("local function r(n) if n > 0 then return 1 + r(n - 1) end return 0 end return r(21)"));
    }

    [Fact]
    public void An_endless_module_body_Update_or_callback_is_stopped_logged_once_with_its_trace_and_a_restart_works()
    {
        using var scripts = new MemoryScripts().Add("Application", "while true do end");
        var core = LuaCore.Instance;
        // A stop in the module body surfaces as InvalidOperationException, with the budget text in
        // the log, whereas an error raised inside A.Init reaches the caller as LuaScriptError.
        Assert.Throws<InvalidOperationException>(core.Init);
        var loadError = Assert.Single(_game.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains(Budget, loadError);
        Assert.Contains("stack traceback:", loadError);
        // The failed start is released before the module is replaced, so that the next Init loads
        // the new source.
        core.Release();

        // The wrapper calls the recording Update before it spins, so a stopped frame is still
        // recorded. spin is a global, which lets a later chunk clear it from outside the module.
        scripts.Add("Application", LuaTestModules.Recording(body: """
            local update = A.Update
            function A.Update() update() if spin then while true do end end end
            function A.Spin() spin = true end
            """));
        core.Init();
        core.StartUp1();
        core.StartUp2();
        _game.Frames(2);
        LuaHelper.Execute("require('Application').Spin()");
        _game.Frames(1);
        // Two errors are expected in log order: index 0 is the module body stopped at the first
        // Init, index 1 the Update that spun.
        var updateErrors = _game.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains(Budget, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, updateErrors.Count);
        Assert.Contains("in function 'Application.Update'", updateErrors[1].Message);

        LuaHelper.Execute("spin = false ScriptProbe.Hold(function() while true do end end)");
        // Called from C# with no script call around it, so the stop is only logged and nothing is
        // thrown into the test.
        ScriptProbe.Fire();
        Assert.Contains(_game.Log.Lines, l => l.Message.StartsWith("[Lua] callback failed: " + Budget, StringComparison.Ordinal));
        _game.Frames(3);
        // the stop was logged once, and the frames after it run Update as usual
        Assert.Single(_game.Log.Lines, l => l.Message.Contains("Update") && l.Message.Contains(Budget, StringComparison.Ordinal));
        // 2 + 1 + 3 frames give at least 6 recorded calls, counting the frame that was stopped.
        Assert.True(LuaTestModules.Calls(_game).Count(c => c.Name == "Update") >= 6);

        core.Release();
        core.Init();
        // The endless module never got as far as recording an Init, so the two come from the good
        // module's start and its restart.
        Assert.Equal(2, LuaTestModules.Count(_game, "Init"));
        core.Release();
    }

    /// <summary>
    /// Sizes against the 64 MiB cap: 1 &lt;&lt; 30 is 1 GiB, sixteen times too much; doubling 1 MiB
    /// reaches 64 MiB after six steps; the gsub would build 1,048,576 * 1000 bytes; and strings of
    /// 4000 characters pass the cap before 16,800 entries.
    /// </summary>
    public static TheoryData<string> Bombs => new()
    {
        "local s = string.rep('x', 1 << 30)",
        "local s = string.rep('x', 1 << 20) while true do s = s .. s end",
        "local t = {} for i = 1, 1e9 do t[i] = i end",
        "local t = {} for i = 1, 1e9 do t[i] = {} end",
        "local s = string.rep('x', 1 << 20):gsub('x', string.rep('y', 1000))",                   // built in C#, held to the cap too
        "local t = {} for i = 1, 1e9 do t[#t + 1] = tostring(i) .. string.rep('z', 4000) end",
    };

    [Theory, MemberData(nameof(Bombs))]
    public void A_memory_bomb_fails_with_not_enough_memory_and_the_environment_goes_on(string chunk)
    {
        // Raised so that memory ends the chunk; under the constructor's 100 ms a slow bomb could
        // fail with the budget message instead.
        LuaLimits.TimeBudget = TimeSpan.FromMinutes(1);
        using var env = new LuaEnv();

        var error = Assert.IsType<LuaScriptError>(Record.Exception(() => env.DoString(chunk)));

        Assert.Contains("not enough memory", error.Message);
        // The failed chunk's locals are unreachable by now, so a full collection should bring
        // usage below 8 MiB; more would mean that something still holds the bomb's data.
        env.DoString("collectgarbage()");
        Assert.True(env.MemoryUsed < 8L << 20, env.MemoryUsed + " bytes still held");
        Assert.Equal(new object[] { "ok", 1000L }, env.DoString("local t = {} for i = 1, 1000 do t[i] = i end return 'ok', #t"));
    }

    [Fact]
    public void A_memory_bomb_in_Init_is_refused_and_a_restart_works()
    {
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording(body: "function A.Init() local s = string.rep('x', 1 << 30) end"));
        var core = LuaCore.Instance;

        var error = Assert.Throws<LuaScriptError>(core.Init);
        Assert.Contains("not enough memory", error.Message);
        core.Release();

        scripts.Add("Application", LuaTestModules.Recording());
        core.Init();
        // The first module's A.Init only builds the string and records nothing, so the single
        // count belongs to the restart.
        Assert.Equal(1, LuaTestModules.Count(_game, "Init"));
        core.Release();
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("restart")]
    [InlineData("incremental")]
    [InlineData("generational")]
    [InlineData("setpause")]
    [InlineData("setstepmul")]
    [InlineData("isrunning")]
    public void The_collector_cannot_be_stopped_or_retuned(string option)
    {
        using var env = new LuaEnv();

        // pcall turns the refusal into values, and reading 'count' in the same chunk shows that
        // this option stays available.
        var results = env.DoString("local ok, err = pcall(collectgarbage, '" + option + "') return ok, err, collectgarbage('count') > 0");

        Assert.Equal(false, results[0]);
        Assert.Contains("collectgarbage('" + option + "') is not available to scripts", (string)results[1]!);
        Assert.Equal(true, results[2]);
        // the collector still runs: garbage made afterwards is reclaimed
        var counts = env.DoString("for i = 1, 50000 do local _ = {} end local before = collectgarbage('count') collectgarbage('step') collectgarbage('collect') collectgarbage() return before, collectgarbage('count')");
        // 'count' reports kilobytes, so the limit is 2 MB. An error from 'step', 'collect' or the
        // call without an option would already have failed the DoString above.
        Assert.True(System.Convert.ToDouble(counts[1]) < 2048, "KB after a collection: " + counts[1]);
    }
}
