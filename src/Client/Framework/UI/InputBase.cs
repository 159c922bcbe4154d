using Engine.EventSystems;
using Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Base of the full-area input catchers: it routes the event trigger on its own object to six handlers, so a
/// subclass only decides what a click, a press, a release and a drag mean.
/// </summary>
public abstract class InputBase : Component
{
    /// <summary>Whether the click was consumed.</summary>
    public abstract bool OnPointerClick(BaseEventData eventData);

    public abstract void OnPointerDown(BaseEventData eventData);

    public abstract void OnPointerUp(BaseEventData eventData);

    public abstract void OnBeginDrag(BaseEventData eventData);

    public abstract void OnEndDrag(BaseEventData eventData);

    /// <summary>A drag; <paramref name="native"/> is true when it comes from the event trigger, false when handed on.</summary>
    public abstract void OnDrag(BaseEventData eventData, bool native);

    /// <summary>Wires the six handlers to the object's event trigger; call once when the object wakes.</summary>
    protected void InputInit()
    {
        var go = SceneObject;
        UIHelper.AddEventTrigger(go, EventTriggerType.PointerClick, data => OnPointerClick(data));
        UIHelper.AddEventTrigger(go, EventTriggerType.PointerDown, OnPointerDown);
        UIHelper.AddEventTrigger(go, EventTriggerType.PointerUp, OnPointerUp);
        UIHelper.AddEventTrigger(go, EventTriggerType.BeginDrag, OnBeginDrag);
        UIHelper.AddEventTrigger(go, EventTriggerType.EndDrag, OnEndDrag);
        UIHelper.AddEventTrigger(go, EventTriggerType.Drag, data => OnDrag(data, true));
    }
}
