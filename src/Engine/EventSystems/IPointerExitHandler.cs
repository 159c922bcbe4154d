namespace Engine.EventSystems;

/// <summary>Told when a pointer leaves the object and its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
