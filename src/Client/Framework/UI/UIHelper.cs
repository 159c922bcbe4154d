using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Scene;
using Engine.UI;

namespace Framework.UI;

/// <summary>Screen shape, screen-to-canvas mapping and event-trigger entries, for the framework and the scripts.</summary>
public static class UIHelper
{
    /// <summary>Whether the screen is at most 16:10 (an exact 16:10 counts, hence the 1.605 threshold).</summary>
    public static bool IsLE_16_10()
    {
        var screen = EngineRuntime.Current.Screen;
        int w = screen.Width;
        int h = screen.Height;
        int longSide = Math.Max(w, h);
        int shortSide = Math.Min(w, h);
        if (shortSide <= 0)
        {
            return false;
        }
        return (float)longSide / shortSide <= 1.605f;
    }

    /// <summary>The screen point in the local space of <paramref name="parent"/>, through the UI camera; z is ignored.</summary>
    public static Vector2 ScreenToCanvasPos(RectTransform parent, Vector3 screenPos)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screenPos.X, screenPos.Y), UIManager.Instance.UICamera, out var local);
        return local;
    }

    /// <summary>Appends an entry with one listener to the object's event trigger, adding the trigger when it has none.</summary>
    public static void AddEventTrigger(SceneObject go, EventTriggerType triggerType, Action<BaseEventData> action)
    {
        var entry = new EventTrigger.Entry { eventID = triggerType };
        entry.callback.AddListener(action);
        var trigger = go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        trigger.triggers.Add(entry);
    }
}
