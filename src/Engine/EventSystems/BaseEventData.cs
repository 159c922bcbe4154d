using Engine.Scene;

namespace Engine.EventSystems;

/// <summary>What every UI event carries: the event system it came from, and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    public bool used { get; private set; }

    /// <summary>The event system's selected object; writing it changes the selection.</summary>
    public SceneObject? selectedObject
    {
        get => eventSystem.currentSelectedGameObject;
        set => eventSystem.SetSelectedGameObject(value, this);
    }

    public void Use() => used = true;

    public void Reset() => used = false;
}
