namespace Engine.EventSystems;

/// <summary>Told when a pointer goes down and is released on the same handler without the press being taken by a drag.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
