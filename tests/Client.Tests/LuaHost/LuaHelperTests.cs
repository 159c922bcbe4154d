/*
 * Checks the C# helpers around the Lua host: time formatting, running a chunk through the current
 * host, and filling a Lua table from a behaviour's injection list. The formatting cases need no
 * runtime, while the other tests build a headless one without the entry component and start the
 * host or environment themselves.
 */
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using LuaHost;
using NLua;

namespace Client.Tests.LuaHost;

public class LuaHelperTests
{
    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, one of each unit. Without a day placeholder the hours take
    /// over the days, so 90000 / 3600 gives 25. Units below the smallest placeholder are dropped,
    /// so 3599 seconds show as 0:59.
    /// </summary>
    [Theory]
    [InlineData("%dd:%hh:%mm:%ss", 90061, "01:01:01:01")]
    [InlineData("%dd", 864000, "10")]            // ten days: no leading zero
    [InlineData("%hh:%mm", 90000, "25:00")]      // the largest unit present carries the rest
    [InlineData("%h:%mm", 3599, "0:59")]
    [InlineData("%mm:%ss.%ms", 61, "01:01.0")]
    [InlineData("%mm.%ms", 5, "00.5000")]        // no seconds placeholder: the whole span in milliseconds
    [InlineData("%ss.%ms", 5, "05.0s")]          // "%m" matches the start of "%ms"
    [InlineData("%m:%ms", 61, "1:1s")]
    public void GetTimeString_replaces_the_placeholders(string format, int seconds, string expected)
    {
        Assert.Equal(expected, LuaHelper.GetTimeString(format, seconds));
    }

    [Fact]
    public void Execute_without_a_host_warns_and_gives_nothing_also_between_release_and_init()
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording());

        Assert.Null(LuaHelper.Execute("return 1"));
        LuaCore.Instance.Init();
        // Lua integers arrive in C# as long, hence 3L.
        Assert.Equal(new object[] { 3L }, LuaHelper.Execute("return 1 + 2"));
        LuaHelper.GC();
        LuaCore.Instance.Release();
        Assert.Null(LuaHelper.Execute("return 1"));

        // One warning comes from the call before Init and one from the call after Release; the
        // call in between adds none.
        Assert.Equal(2, game.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == "Game is Playing => Quil has no instance"));
    }

    [Fact]
    public void LuaBehaviour_injects_objects_and_components_and_blanks_them_with_zero()
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var env = new LuaEnv();
        var holder = new SceneObject("holder");
        var behaviour = holder.AddComponent<LuaBehaviour>();
        var label = new SceneObject("label").AddComponent<Text>();
        behaviour.injectionMembers.Add(new InjectionMember("labelText", EInjectionType.Component, null, label));
        behaviour.injectionMembers.Add(new InjectionMember("root", EInjectionType.SceneObject, holder, null));
        // A named entry of this same type makes Init throw further down, so passing here depends
        // on the empty name.
        behaviour.injectionMembers.Add(new InjectionMember("", EInjectionType.LuaBehaviour, null, null));  // no name: skipped
        var table = (LuaTable)env.DoString("return {}")[0]!;

        Assert.Same(table, behaviour.Init(table));
        Assert.Same(label, table["labelText"]);
        Assert.Same(holder, table["root"]);
        behaviour.Release(table);
        // Release writes the number 0, not nil, so the keys stay in the table, and a plain truth
        // test in Lua still passes on them.
        Assert.Equal(0L, table["labelText"]);
        Assert.Equal(0L, table["root"]);

        var refused = holder.AddComponent<LuaBehaviour>();
        refused.injectionMembers.Add(new InjectionMember("self", EInjectionType.LuaBehaviour, null, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => refused.Init(table));
        Assert.Null(refused.LuaInst);
    }
}
