namespace Engine.EventSystems;

/// <summary>Told each frame the pointer moves while the object is dragged.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
