namespace Engine.EventSystems;

/// <summary>Told when the selected object is cancelled (the escape key).</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
