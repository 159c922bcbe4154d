/*
 * Checks the order and the targets of the pointer events that the event system sends for presses,
 * drags, drops, touches and selection. A test feeds pointer states frame by frame through the
 * UiScene, and recorder components write "object:kind" into a list that is then compared. Most of
 * the rules are about order, so components that take part in one gesture are given the same list.
 * The pointer's state carries over from frame to frame, so a press has to come in an earlier frame
 * than its release.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.EventSystems;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerRulesTests
{
    /// <summary>A 400x400 panel that handles drags, with a 100x100 button on it that handles clicks.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UiScene Scene = new();
        public readonly List<string> Log = new();
        public readonly DragRecorder Panel;
        public readonly ClickRecorder Button;

        public Fixture()
        {
            var panel = UiScene.Box("panel", Scene.Canvas.Transform, 0, 0, 400, 400);
            Panel = panel.SceneObject.AddComponent<DragRecorder>();
            // Both recorders swap their own list for this one, so the order of events between
            // panel and button can be seen.
            Panel.Log = Log;
            var button = UiScene.Box("button", panel.Transform, 100, 100, 100, 100);
            Button = button.SceneObject.AddComponent<ClickRecorder>();
            Button.Log = Log;
            // One frame runs before any input, so a test's first pointer frame meets a scene that
            // is already laid out.
            Scene.Frames(1);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_press_and_release_on_the_same_handler_clicks()
    {
        using var f = new Fixture();
        // Hovering first puts the enter before the down. When the press arrives in the pointer's
        // first frame over the button, the down comes first, as in the next test.
        f.Scene.Frame(150, 150, false);
        f.Scene.Frame(150, 150, true);
        // A move of (5, 2) is about 5.4 pixels, under the drag threshold of 10, so the press stays
        // a click.
        f.Scene.Frame(155, 152, true);
        f.Scene.Frame(155, 152, false);

        // The button has no drag handler, so the potential drag goes up to the panel, after the
        // button has had its down.
        Assert.Equal(new[] { "button:enter", "button:down", "panel:potential", "button:up", "button:click" }, f.Log.ToArray());
    }

    [Fact]
    public void A_release_off_the_pressed_handler_is_no_click()
    {
        using var scene = new UiScene();
        var log = new List<string>();
        var button = UiScene.Box("button", scene.Canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<ClickRecorder>();
        var other = UiScene.Box("other", scene.Canvas.Transform, 600, 0, 100, 100).SceneObject.AddComponent<ClickRecorder>();
        button.Log = other.Log = log;
        scene.Frames(1);
        scene.Frame(50, 50, true);
        // The pointer is moved while still pressed, so the release happens over the other button.
        scene.Frame(650, 50, true);
        scene.Frame(650, 50, false);

        // The up goes to the button that was pressed, not to the one under the pointer, and
        // neither of them gets a click.
        Assert.Equal(new[] { "button:down", "button:enter", "button:exit", "other:enter", "button:up" }, log.ToArray());
    }

    public static TheoryData<float, bool> Moves => new()
    {
        { 9f, false },   // short of the 10-pixel threshold: still a click
        { 10f, true },   // at the threshold the drag starts
        { 40f, true },
    };

    [Theory, MemberData(nameof(Moves))]
    public void A_drag_starts_at_the_threshold_and_takes_the_press_from_the_button(float distance, bool drags)
    {
        using var f = new Fixture();
        f.Scene.Frame(150, 150, true);
        // The distance is covered in three steps, so at 10 pixels each step is only about 3.3: it
        // is the distance from the press that counts, not the move within one frame. Even at 40
        // the pointer ends at y 190, still on the button, so a missing click is due to the drag
        // and not to leaving the button.
        f.Scene.Move(new Vector2(150, 150), new Vector2(150, 150 + distance), 3, down: true);
        f.Scene.Frame(150, 150 + distance, false);

        Assert.Equal(drags, f.Log.Contains("panel:begin"));
        Assert.Equal(!drags, f.Log.Contains("button:click"));
        if (drags)
        {
            // the button hears its press end when the drag takes over, not at the release
            int up = f.Log.IndexOf("button:up");
            Assert.True(up > f.Log.IndexOf("panel:begin") && up < f.Log.IndexOf("panel:drag"));
            Assert.Equal("panel:end", f.Log[^1]);
            // The up that came with the drag must not be sent a second time at the release.
            Assert.Single(f.Log, "button:up");
        }
    }

    [Fact]
    public void A_drag_refused_at_its_start_sends_no_drag_and_no_end()
    {
        using var f = new Fixture();
        // The recorder clears the event's pointerDrag inside its begin handler, so begin itself is
        // still logged and what would follow is dropped.
        f.Panel.RefuseDrag = true;
        f.Scene.Frame(150, 150, true);
        // Steps of 25 pixels pass the threshold at once and leave further frames in which a drag
        // could wrongly be sent.
        f.Scene.Move(new Vector2(150, 150), new Vector2(150, 250), 4, down: true);
        f.Scene.Frame(150, 250, false);

        Assert.Contains("panel:begin", f.Log);
        Assert.DoesNotContain("panel:drag", f.Log);
        Assert.DoesNotContain("panel:end", f.Log);
    }

    [Fact]
    public void One_handler_of_both_press_and_drag_still_clicks_after_a_drag_before_the_drag_ends()
    {
        using var scene = new UiScene();
        var log = new List<string>();
        var obj = UiScene.Box("catcher", scene.Canvas.Transform, 0, 0, 400, 400).SceneObject;
        var trigger = obj.AddComponent<EventTrigger>();
        foreach (var kind in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag })
        {
            var entry = new EventTrigger.Entry { eventID = kind };
            // The loop variable is new in each round, so each listener logs its own kind.
            entry.callback.AddListener(_ => log.Add(kind.ToString()));
            trigger.triggers.Add(entry);
        }
        scene.Frames(1);
        scene.Frame(100, 100, true);
        // Two steps of 50 pixels: the first passes the threshold and brings both BeginDrag and a
        // Drag, the second brings another Drag.
        scene.Move(new Vector2(100, 100), new Vector2(200, 100), 2, down: true);
        scene.Frame(200, 100, false);

        // Press and drag belong to the same object, so the drag does not end the press early. The
        // up waits for the release, and the click is sent even though the pointer has travelled
        // 100 pixels.
        Assert.Equal(new[] { "PointerDown", "BeginDrag", "Drag", "Drag", "PointerUp", "PointerClick", "EndDrag" }, log.ToArray());
    }

    [Fact]
    public void A_drop_reaches_the_handler_under_the_release()
    {
        using var f = new Fixture();
        var bin = UiScene.Box("bin", f.Scene.Canvas.Transform, 600, 0, 100, 100).SceneObject.AddComponent<DragRecorder>();
        bin.Log = f.Log;
        f.Scene.Frames(1);
        // Starts on a bare part of the panel, clear of the button, which begins at (100, 100).
        f.Scene.Frame(50, 50, true);
        f.Scene.Move(new Vector2(50, 50), new Vector2(650, 50), 5, down: true);
        f.Scene.Frame(650, 50, false);

        // Only the last two entries are compared, as the drag entries before them depend on the
        // number of steps. The drop reaches the bin before the drag's owner hears the end.
        Assert.Equal(new[] { "bin:drop", "panel:end" }, f.Log.GetRange(f.Log.Count - 2, 2).ToArray());
        Assert.DoesNotContain("bin:begin", f.Log);
    }

    [Fact]
    public void The_right_button_presses_but_never_clicks_a_button()
    {
        using var scene = new UiScene();
        var button = UiScene.Box("b", scene.Canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scene.Frames(1);
        // Button 1 is fed directly, because the last argument of Frame stands for the left button,
        // which stays up here.
        scene.Runtime.Pointer.FeedButton(1, true);
        scene.Frame(50, 50, false);
        scene.Runtime.Pointer.FeedButton(1, false);
        scene.Frame(50, 50, false);
        Assert.Equal(0, clicks);
        // A left click at the same point does count, which shows that the button could be reached
        // all along.
        scene.Frame(50, 50, true);
        scene.Frame(50, 50, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touches_press_click_and_leave_on_release()
    {
        using var f = new Fixture();
        var input = f.Scene.Runtime.Pointer;
        input.FeedTouch(7, new Vector2(150, 150), true);
        f.Scene.Frames(1);
        // A touch is looked up by the id it was fed with.
        Assert.True(f.Scene.Events.IsPointerOverGameObject(7));
        input.FeedTouch(7, new Vector2(150, 150), false);
        f.Scene.Frames(1);

        // Lifting the finger ends with an exit, unlike a mouse release, after which the pointer is
        // still over the button.
        Assert.Equal(new[] { "button:enter", "button:down", "panel:potential", "button:up", "button:click", "button:exit" }, f.Log.ToArray());
        Assert.False(f.Scene.Events.IsPointerOverGameObject(7));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_on_the_object_still_run()
    {
        using var scene = new UiScene();
        var obj = UiScene.Box("b", scene.Canvas.Transform, 0, 0, 100, 100).SceneObject;
        var thrower = obj.AddComponent<EventTrigger>();
        var e = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        // Added before the recorder on the same object, so a handler that throws stands among the
        // receivers of the same press. The exception must not come out of the frame either.
        e.callback.AddListener(_ => throw new InvalidOperationException("boom"));
        thrower.triggers.Add(e);
        var recorder = obj.AddComponent<ClickRecorder>();
        scene.Frames(1);
        scene.Frame(50, 50, true);

        Assert.Contains("b:down", recorder.Log);
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_switched_off_event_system_sends_nothing()
    {
        using var f = new Fixture();
        f.Scene.Events.enabled = false;
        f.Scene.Frame(150, 150, true);
        f.Scene.Frame(150, 150, false);
        // Not even an enter is sent, though the pointer is over the button in both frames.
        Assert.Empty(f.Log);
    }

    [Fact]
    public void A_press_selects_a_selectable_and_a_press_elsewhere_deselects_it()
    {
        using var scene = new UiScene();
        var button = UiScene.Box("b", scene.Canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        // A graphic with nothing selectable on it: pressing here hits something, yet must still
        // clear the selection.
        UiScene.Box("plain", scene.Canvas.Transform, 500, 0, 100, 100);
        scene.Frames(1);
        scene.Frame(50, 50, true);
        scene.Frame(50, 50, false);
        // The selection outlives the release. Further down it is cleared by the press alone,
        // before any release.
        Assert.Same(button.SceneObject, scene.Events.currentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, button.currentSelectionState);
        scene.Frame(550, 50, true);
        Assert.Null(scene.Events.currentSelectedGameObject);
        Assert.False(button.hasSelection);
    }
}
