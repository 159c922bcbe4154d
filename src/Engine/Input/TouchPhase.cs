namespace Engine.Input;

/// <summary>Where a touch is in its life: it began, moved or stood still this frame, or ended.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
