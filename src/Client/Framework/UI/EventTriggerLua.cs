using Engine.Diagnostics;
using Engine.EventSystems;
using Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Laid over other UI, it lets the scripts hear a press and a release on its object and passes every pointer event
/// on to the front-most other handler under the pointer, so what lies below still gets the press, release and click.
/// It handles pointer down, up and click only.
/// </summary>
public class EventTriggerLua : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Action? onPointerDown;

    public Action? onPointerUp;

    public void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke();
        PassEvent(eventData, ExecuteEvents.pointerDownHandler);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke();
        PassEvent(eventData, ExecuteEvents.pointerUpHandler);
    }

    public void OnPointerClick(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.pointerClickHandler);

    public void OnPointerEnter(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.pointerEnterHandler);

    public void OnPointerExit(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.pointerExitHandler);

    public void OnDrag(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.dragHandler);

    public void OnDrop(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.dropHandler);

    public void OnScroll(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.scrollHandler);

    public void OnInitializePotentialDrag(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.initializePotentialDrag);

    public void OnBeginDrag(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.beginDragHandler);

    public void OnEndDrag(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.endDragHandler);

    public void OnSelect(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.selectHandler);

    public void OnDeselect(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.deselectHandler);

    public void OnUpdateSelected(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.updateSelectedHandler);

    public void OnSubmit(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.submitHandler);

    public void OnCancel(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.cancelHandler);

    public void OnMove(AxisEventData eventData) => PassEvent(eventData, ExecuteEvents.moveHandler);

    /// <summary>Runs the event on the front-most handler of its kind under the pointer other than this object.</summary>
    public void PassEvent<T>(BaseEventData data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var own = SceneObject;
        if (data is PointerEventData pointer)
        {
            // discrete events only (down, up, click), so a fresh hit list each time is acceptable
            var hits = new List<RaycastResult>();
            data.eventSystem.RaycastAll(pointer, hits);
            for (int i = 0; i < hits.Count; i++)
            {
                var hit = hits[i].gameObject;
                if (!SceneObject.IsLive(hit) || ReferenceEquals(hit, own))
                {
                    continue;
                }
                var handler = ExecuteEvents.GetEventHandler<T>(hit);
                if (handler is null || ReferenceEquals(handler, own))
                {
                    continue;
                }
                if (ExecuteEvents.Execute(handler, data, function))
                {
                    return;
                }
            }
            return;
        }
        // other data goes to the selected object; with nothing selected there is nobody to tell
        var selected = data.eventSystem.currentSelectedGameObject;
        if (selected is null)
        {
            return;
        }
        EngineLog.Error("data.selectedObject:" + selected.Name);
        if (!ReferenceEquals(selected, own))
        {
            ExecuteEvents.Execute(selected, data, function);
        }
    }
}
