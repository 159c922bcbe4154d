using System.Numerics;

namespace Engine.EventSystems;

/// <summary>A move event: the direction and the raw vector behind it.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}
