namespace Engine.EventSystems;

/// <summary>Told at the press when the object could be dragged; it may turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
