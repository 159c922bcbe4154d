namespace Engine.EventSystems;

/// <summary>Told when a move (arrow keys, a stick) reaches the selected object.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
