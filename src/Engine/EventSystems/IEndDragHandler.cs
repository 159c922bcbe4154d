namespace Engine.EventSystems;

/// <summary>Told when a drag of the object ends at the release.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
