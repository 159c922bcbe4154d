namespace Engine.EventSystems;

/// <summary>Which button a pointer event is for; touches count as the left button.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
