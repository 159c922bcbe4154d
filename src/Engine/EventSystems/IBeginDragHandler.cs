namespace Engine.EventSystems;

/// <summary>Told when a drag of the object starts (the pointer moved past the drag threshold).</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
