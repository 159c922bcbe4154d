/*
 * Runs a Lua script that hooks up a button click, a pointer-down trigger and a tween, then plays
 * one click and reads the script's globals back.
 */
using System.Numerics;
using Engine.UI;
using LuaHost;

namespace Client.Tests.UI;

public class ScriptUiTests
{
    [Fact]
    public void Scripts_listen_to_clicks_and_triggers_and_start_tweens()
    {
        using var game = new UiGame(1920, 1080);
        using var env = new LuaEnv();
        var image = UiBox.Image("b", game.Manager.GetCanvas(100).Transform, 0, 0, 100, 100);
        var button = image.SceneObject.AddComponent<Button>();
        env.Lua["button"] = button;
        env.DoString("""
            clicks, downs = 0, 0
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            UIHelper.AddEventTrigger(button.SceneObject, EventTriggerType.PointerDown, function(data) downs = downs + 1; pressedAt = data.position.X end)
            Tween.Value(0, 1, 0.1, function(v) faded = v end):SetEase(Ease.Linear)
            """);
        // The handlers are in place before the first frame; the ten frames after the click outlast
        // the 0.1 second tween, so faded ends at exactly 1.
        game.Frames(1);
        game.Frame(new Vector2(50, 50), true);
        game.Frame(new Vector2(50, 50), false);
        game.Frames(10);

        // Converting first keeps the checks independent of which numeric type Lua hands back.
        Assert.Equal(1L, Convert.ToInt64(env.Lua["clicks"]));
        Assert.Equal(1L, Convert.ToInt64(env.Lua["downs"]));
        Assert.Equal(50.0, Convert.ToDouble(env.Lua["pressedAt"]));
        Assert.Equal(1.0, Convert.ToDouble(env.Lua["faded"]));
        // A type that could not be exposed is only logged, so the log has to be searched for it.
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.StartsWith("[Lua] cannot expose", StringComparison.Ordinal));
    }
}
