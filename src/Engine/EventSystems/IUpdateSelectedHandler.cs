namespace Engine.EventSystems;

/// <summary>Told every frame while the object is the selected one.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
