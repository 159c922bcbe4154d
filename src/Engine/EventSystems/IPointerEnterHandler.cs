namespace Engine.EventSystems;

/// <summary>Told when a pointer comes over the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
