namespace Engine.EventSystems;

/// <summary>Told when the selected object is submitted (the enter key).</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
