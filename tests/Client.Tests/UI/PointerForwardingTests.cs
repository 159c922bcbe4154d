/*
 * Checks how pointer events travel through overlays, triggers and filters, by playing scripted
 * presses against a real UI scene and reading what each listener recorded. Every test builds its
 * boxes on one canvas, runs a frame so that they are ready to be hit, then feeds a pointer
 * position with the button down or up. Later boxes lie in front of earlier ones, so an overlay is
 * added last and takes the hit before the buttons under it. EventTriggerLua is expected to run its
 * own delegate and then pass the event on, while Catcher and AddEventTrigger are checked for how
 * they register entries on an EventTrigger.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Client.Tests.UI;

public class PointerForwardingTests
{
    /// <summary>An input catcher that records its six handlers.</summary>
    private sealed class Catcher : InputBase
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Gives the tests a public way to InputInit, which registers the handlers on the object's
        /// EventTrigger; until it is called, nothing has been wired up by this class.
        /// </summary>
        public void Wire() => InputInit();

        public override bool OnPointerClick(BaseEventData eventData)
        {
            Log.Add("click");
            return true;
        }

        public override void OnPointerDown(BaseEventData eventData) => Log.Add("down");

        public override void OnPointerUp(BaseEventData eventData) => Log.Add("up");

        public override void OnBeginDrag(BaseEventData eventData) => Log.Add("begin");

        public override void OnEndDrag(BaseEventData eventData) => Log.Add("end");

        /// <summary>
        /// The native flag is written into the log text, so a drag that arrived by the proxied
        /// route would show up as a different entry and fail the comparison.
        /// </summary>
        public override void OnDrag(BaseEventData eventData, bool native) => Log.Add(native ? "drag" : "drag(proxied)");
    }

    /// <summary>
    /// Boxes placed through here share canvas 100, which leaves the order in which they were added
    /// to decide which is in front.
    /// </summary>
    private static Transform Canvas(UiGame game) => game.Manager.GetCanvas(100).Transform;

    [Fact]
    public void An_overlay_hears_press_and_release_and_the_button_beneath_still_clicks()
    {
        using var game = new UiGame(1920, 1080);
        var log = new List<string>();
        // The button spans x 100 to 300 and y 100 to 200, so the press at (150, 150) hits both it
        // and the larger overlay.
        var button = UiBox.Image("button", Canvas(game), 100, 100, 200, 100).SceneObject.AddComponent<Button>();
        button.onClick.AddListener(() => log.Add("button:click"));
        var overlay = UiBox.Image("overlay", Canvas(game), 0, 0, 1000, 1000).SceneObject.AddComponent<EventTriggerLua>();
        // Logging the button's state from inside the delegates exposes the order: False on the
        // press and True on the release mean that the overlay's delegate runs before the event is
        // forwarded.
        overlay.onPointerDown = () => log.Add("overlay:down(" + button.isPointerDown + ")");
        overlay.onPointerUp = () => log.Add("overlay:up(" + button.isPointerDown + ")");
        game.Frames(1);
        game.Frame(new Vector2(150, 150), true);
        game.Frame(new Vector2(150, 150), false);

        Assert.Equal(new[] { "overlay:down(False)", "overlay:up(True)", "button:click" }, log.ToArray());
        Assert.False(button.isPointerDown);
    }

    [Fact]
    public void Only_the_front_most_handler_beneath_gets_the_forwarded_click()
    {
        using var game = new UiGame(1920, 1080);
        int back = 0, front = 0;
        // Both buttons fill the same 300 by 300 area, so (50, 50) would hit either; only the order
        // they were added in tells them apart.
        var b = UiBox.Image("back", Canvas(game), 0, 0, 300, 300).SceneObject.AddComponent<Button>();
        b.onClick.AddListener(() => back++);
        var f = UiBox.Image("front", Canvas(game), 0, 0, 300, 300).SceneObject.AddComponent<Button>();
        f.onClick.AddListener(() => front++);
        var overlay = UiBox.Image("overlay", Canvas(game), 0, 0, 1000, 1000);
        overlay.SceneObject.AddComponent<EventTriggerLua>();
        // a child of the overlay without a handler of its own is no target: its nearest handler is the overlay
        UiBox.Image("decor", overlay.Transform, 0, 0, 500, 500);
        game.Frames(1);
        game.Frame(new Vector2(50, 50), true);
        game.Frame(new Vector2(50, 50), false);

        Assert.Equal(0, back);
        Assert.Equal(1, front);
    }

    [Fact]
    public void With_nothing_beneath_the_delegate_still_runs_and_null_delegates_still_forward()
    {
        using var game = new UiGame(1920, 1080);
        int downs = 0, clicks = 0;
        var lower = UiBox.Image("lower", Canvas(game), 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        lower.onClick.AddListener(() => clicks++);
        var overlay = UiBox.Image("overlay", Canvas(game), 0, 0, 1000, 1000).SceneObject.AddComponent<EventTriggerLua>();
        overlay.onPointerDown = () => downs++;
        game.Frames(1);
        // (500, 500) is on the overlay but outside the lower button's 100 by 100 box, so there is
        // nothing to forward to and only the delegate counts.
        game.Frame(new Vector2(500, 500), true);
        game.Frame(new Vector2(500, 500), false);
        Assert.Equal((1, 0), (downs, clicks));

        // With the delegate cleared, downs must stay at 1 while the click at (50, 50) still
        // reaches the lower button, giving (1, 1).
        overlay.onPointerDown = null;
        game.Frame(new Vector2(50, 50), true);
        game.Frame(new Vector2(50, 50), false);
        Assert.Equal((1, 1), (downs, clicks));
    }

    [Fact]
    public void Data_without_a_pointer_goes_to_the_selection_and_nowhere_without_one()
    {
        using var game = new UiGame(1920, 1080);
        var overlay = UiBox.Image("overlay", Canvas(game), 0, 0, 100, 100).SceneObject.AddComponent<EventTriggerLua>();
        var events = EventSystem.current!;
        // OnSubmit is called directly with plain BaseEventData, which carries no pointer position
        // to look beneath, so the target has to come from the selection. Nothing is selected yet,
        // and the call must end quietly without the logged message.
        overlay.OnSubmit(new BaseEventData(events));
        Assert.False(game.LoggedError("data.selectedObject"));

        var target = UiBox.Image("target", Canvas(game), 200, 0, 100, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        target.onClick.AddListener(() => clicks++);
        // Once the target is selected, the same submit is expected to reach it as a click and to
        // log its name at error level.
        events.SetSelectedGameObject(target.SceneObject);
        overlay.OnSubmit(new BaseEventData(events));
        Assert.Equal(1, clicks);
        Assert.True(game.LoggedError("data.selectedObject:target"));
    }

    [Fact]
    public void InputInit_routes_the_trigger_once_per_event_with_native_drags()
    {
        using var game = new UiGame(1920, 1080);
        var obj = UiBox.Image("catcher", Canvas(game), 0, 0, 1000, 1000).SceneObject;
        var catcher = obj.AddComponent<Catcher>();
        catcher.Wire();
        game.Frames(1);
        game.Frame(new Vector2(100, 100), true);
        // Two steps with the button held give one begin and two drag entries, since the first
        // moving frame both begins the drag and reports it.
        game.Move(new Vector2(100, 100), new Vector2(160, 100), 2, down: true);
        game.Frame(new Vector2(160, 100), false);

        // On release the order is up, click, end: the click still fires because press and release
        // landed on the same object, and the drag ends last.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, catcher.Log.ToArray());
        var trigger = obj.GetComponent<EventTrigger>()!;
        // The entries stand in the order InputInit registers them, which differs from the order
        // events fire in. One entry for each type also rules out double registration.
        Assert.Equal(new[] { EventTriggerType.PointerClick, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.BeginDrag, EventTriggerType.EndDrag, EventTriggerType.Drag },
            trigger.triggers.Select(t => t.eventID).ToArray());
    }

    [Fact]
    public void AddEventTrigger_adds_the_component_once_and_never_merges_entries()
    {
        using var game = new UiGame(1920, 1080);
        var obj = UiBox.Image("o", Canvas(game), 0, 0, 100, 100).SceneObject;
        int a = 0, b = 0;
        // Both callbacks use the same event type on purpose: the second call has to reuse the
        // EventTrigger component yet append its own entry, so one click runs a and b once each.
        UIHelper.AddEventTrigger(obj, EventTriggerType.PointerClick, _ => a++);
        UIHelper.AddEventTrigger(obj, EventTriggerType.PointerClick, _ => b++);
        game.Frames(1);
        game.Frame(new Vector2(50, 50), true);
        game.Frame(new Vector2(50, 50), false);

        var triggers = new List<EventTrigger>();
        obj.GetComponents(triggers);
        Assert.Single(triggers);
        Assert.Equal(2, triggers[0].triggers.Count);
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void A_pointer_down_filter_lets_hits_through_inside_its_target_and_reports_a_press_once()
    {
        using var game = new UiGame(1920, 1080);
        var image = UiBox.Image("area", Canvas(game), 100, 100, 200, 100);
        // The filter answers true where its target may be hit and false elsewhere, and passes the
        // same kind of answer to onPointerDown when a press starts.
        var filter = image.SceneObject.AddComponent<UIPointerDown>();
        filter.target = image.rectTransform;
        var seen = new List<bool>();
        filter.onPointerDown = seen.Add;
        game.Frames(1);

        // The target covers x from 100 up to but not including 300, so a press at x = 300 counts
        // as outside and is reported as false.
        game.Runtime.Pointer.Feed(new Vector2(300, 150), true);
        game.Frames(1);
        // the frame of the press: the event system already asked once; asking again changes nothing
        Assert.False(filter.IsRaycastLocationValid(new Vector2(300, 150), null));
        // The left edge does belong to the target, so x = 100 is valid. Asking again in the press
        // frame with another point must not add a second report.
        Assert.True(filter.IsRaycastLocationValid(new Vector2(100, 150), null));
        Assert.Equal(new[] { false }, seen.ToArray());
        // The button has been held since the press at x = 300, so sliding inside is no new press
        // and isDown stays false.
        game.Frame(new Vector2(150, 150), true);
        Assert.False(filter.isDown);
        // A release frame is needed in between; only then does the next press count as new and
        // append true.
        game.Frame(new Vector2(150, 150), false);
        game.Frame(new Vector2(150, 150), true);
        Assert.Equal(new[] { false, true }, seen.ToArray());
    }
}
