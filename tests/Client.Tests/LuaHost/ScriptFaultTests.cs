/*
 * Provokes errors at the border between Lua and C# and checks that they surface as ordinary Lua
 * errors with a useful message, singly and in large numbers. The constructor builds a runtime and
 * a bare environment for every test case, and the first two tests run their chunks there under
 * pcall. The last test instead starts the LuaCore host on the same runtime, so that errors come
 * out of the per-frame Update and end in the log.
 */
using Engine.Diagnostics;
using LuaHost;

namespace Client.Tests.LuaHost;

/// <summary>Failures of C# members called from scripts: each is a Lua error, however many there are.</summary>
public class ScriptFaultTests : IDisposable
{
    private readonly HeadlessGame _game;
    private readonly LuaEnv _env;

    public ScriptFaultTests()
    {
        ScriptProbe.Ensure();
        _game = new HeadlessGame(withGameMain: false);
        _env = new LuaEnv();
        // A directly built environment gets these two modules here, so that the cases below can
        // require them.
        _env.AddBuildin("pb", global::LuaHost.Modules.LuaPb.Open);
        _env.AddBuildin("rapidjson", global::LuaHost.Modules.LuaRapidJson.Open);
    }

    public void Dispose()
    {
        // The environment goes first, while the runtime that holds the objects its scripts created
        // still exists.
        _env.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Pairs a statement with a fragment its message must contain. The statements share the global
    /// obj set up by the test, and "local _ =" turns a bare expression into a valid Lua statement.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "ScriptProbe.Throw()", "InvalidOperationException: probe failure" },              // the member throws
        { "ScriptProbe.Twice('x')", "no overload of 'Client.Tests.LuaHost.ScriptProbe.Twice' takes (string)" },
        { "ScriptProbe.Twice()", "no overload" },                                          // too few arguments
        { "ScriptProbe.Twice(1, 2)", "no overload" },                                      // too many
        { "local _ = obj.Runtime.Preferences", "is not exposed to scripts" },              // a type outside the whitelist
        { "local _ = obj:GetType()", "'GetType' of Engine.Scene.SceneObject is not exposed" },
        { "obj.Name = {}", "cannot assign a table to 'Engine.Scene.SceneObject.Name' (String)" },
        { "obj.NoSuchField = 1", "has no field or property 'NoSuchField'" },
        { "obj.SetActive(true)", "needs its object: call it with ':'" },
        { "SceneObject.Nope = 1", "has no static field or property 'Nope'" },
        { "Vector2({}, {})", "no overload of 'System.Numerics.Vector2' takes (table, table)" },
        { "local _ = typeof(42)", "typeof expects a type exposed to scripts, got number" },
        { "local _ = obj:AddComponent(typeof(SceneObject))", "Exception" },                // the engine refuses a non-component
        { "string.find('x', '[a')", "malformed pattern (missing ']')" },
        { "string.gsub('x', 'x', '%2')", "invalid capture index %2" },
        { "string.gmatch({}, 'x')", "bad argument #1 to 'gmatch' (string expected, got table)" },
        { "require('pb').encode('no.Such', {})", "pb.encode: unknown message type no.Such" },
        { "require('rapidjson').encode(print)", "rapidjson.encode: a function has no JSON form" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_failing_call_is_a_Lua_error_with_a_readable_message_at_the_script_line(string statement, string expected)
    {
        var results = _env.DoString("obj = obj or SceneObject('probe')\nreturn pcall(function()\n" + statement + "\nend)");

        Assert.Equal(false, results[0]);
        var message = Assert.IsType<string>(results[1]);
        Assert.Contains(expected, message);
        Assert.StartsWith("[string \"chunk\"]:3:", message);
    }

    [Fact]
    public void A_hundred_thousand_caught_failures_leave_the_process_and_the_environment_working()
    {
        // With seven kinds, i % 7 + 1 picks entry 2 for i = 1 and entry 1 for i = 7, so the
        // failures rotate. A count of 100000 means that no call slipped through, and the name
        // still being 'probe' that the refused assignments changed nothing.
        var results = _env.DoString("""
            local obj = SceneObject('probe')
            local kinds = {
              function() ScriptProbe.Throw() end,
              function() ScriptProbe.Twice('x') end,
              function() return obj.Runtime.Preferences end,
              function() obj.Name = {} end,
              function() return typeof(1) end,
              function() return ('x'):find('[') end,
              function() return require('pb').decode('no.Such', '') end,
            }
            local caught = 0
            for i = 1, 100000 do
              if not pcall(kinds[i % #kinds + 1]) then caught = caught + 1 end
            end
            return caught, ScriptProbe.Twice(21), obj.Name
            """);

        Assert.Equal(new object?[] { 100000L, 42L, "probe" }, results);
    }

    [Fact]
    public void An_error_every_frame_for_twenty_thousand_frames_is_logged_each_time_and_the_game_goes_on()
    {
        // The body replaces the recorded Update with one that fails on every call: even counts
        // through a C# exception, odd ones through a Lua error. Frames is an extra function,
        // outside the names the host binds, that exposes the counter.
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording(body: """
            local frames = 0
            function A.Update()
              frames = frames + 1
              if frames % 2 == 0 then ScriptProbe.Throw() else error('frame ' .. frames) end
            end
            function A.Frames() return frames end
            """));
        var core = LuaCore.Instance;
        core.Init();

        _game.Frames(20000);

        // require hands back the module table already loaded by the host, so Frames reads the same
        // counter that Update raised.
        var results = LuaHelper.Execute("return require('Application').Frames(), ScriptProbe.Twice(4)");
        Assert.Equal(new object[] { 20000L, 8L }, results);
        // One error per frame, neither merged nor suppressed, and no other error besides.
        Assert.Equal(20000, _game.Log.Lines.Count(l => l.Level == LogLevel.Error));
        core.Release();
    }
}
