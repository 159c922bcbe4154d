/*
 * Checks how an EventTrigger dispatches to its entries and what its presence does to handlers on
 * its ancestors. A test lays out a scene with one frame, then presses and releases at a point
 * inside the box, and compares the log that the callbacks or a ClickRecorder have written.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTriggerTests
{
    [Fact]
    public void Entries_run_in_list_order_and_only_for_their_kind()
    {
        using var scene = new UiScene();
        var trigger = UiScene.Box("t", scene.Canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        void Add(EventTriggerType type, string tag)
        {
            var e = new EventTrigger.Entry { eventID = type };
            e.callback.AddListener(_ => log.Add(tag));
            trigger.triggers.Add(e);
        }
        Add(EventTriggerType.PointerClick, "click-1");
        Add(EventTriggerType.PointerDown, "down");
        Add(EventTriggerType.PointerClick, "click-2");
        scene.Frames(1);
        scene.Frame(50, 50, true);
        scene.Frame(50, 50, false);

        // The click comes out of the release, so "down" is first although it was added second. The
        // two clicks keep the order of the list.
        Assert.Equal(new[] { "down", "click-1", "click-2" }, log.ToArray());
    }

    [Fact]
    public void A_trigger_keeps_events_from_handlers_further_up()
    {
        using var scene = new UiScene();
        var outer = UiScene.Box("outer", scene.Canvas.Transform, 0, 0, 200, 200).SceneObject.AddComponent<ClickRecorder>();
        // The trigger has no entries, yet it still stops the click from reaching the outer box.
        // Entering is passed on to ancestors all the same.
        UiScene.Box("inner", outer.Transform, 0, 0, 100, 100).SceneObject.AddComponent<EventTrigger>();
        scene.Frames(1);
        scene.Frame(50, 50, true);
        scene.Frame(50, 50, false);
        Assert.DoesNotContain("outer:click", outer.Log);
        Assert.Contains("outer:enter", outer.Log);
    }
}
