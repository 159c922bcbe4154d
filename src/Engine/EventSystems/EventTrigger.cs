using Engine.Scene;
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Receives every kind of UI event on its object and hands each to the entries of that kind, in list order. Being a
/// handler of every kind, it also keeps events from reaching handlers further up.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public List<Entry> triggers { get; set; } = new();

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // entries added by a callback wait for the next event
        var list = triggers;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.eventID == id)
            {
                entry.callback.Invoke(eventData);
            }
        }
    }

    /// <summary>One listener list for one event kind.</summary>
    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;

        public TriggerEvent callback = new();
    }

    /// <summary>The listeners of one trigger entry; they receive the event's data.</summary>
    public sealed class TriggerEvent : UIEvent<BaseEventData>
    {
    }
}
