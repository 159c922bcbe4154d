using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The one pointer of the desktop (the mouse standing in for a touch): position in screen pixels (y up), whether it
/// is down, and this frame's press, release and wheel. The host or a test feeds it before each frame.
/// </summary>
public sealed class PointerInput
{
    private bool _nextDown;
    private Vector2 _nextPosition;
    private float _nextWheel;

    public Vector2 Position { get; private set; }

    public Vector2 Delta { get; private set; }

    public bool IsDown { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    /// <summary>Wheel movement this frame; the desktop maps it to a pinch.</summary>
    public float Wheel { get; private set; }

    /// <summary>Sets where the pointer will be and whether it will be down at the next frame.</summary>
    public void Feed(Vector2 position, bool down, float wheel = 0f)
    {
        _nextPosition = position;
        _nextDown = down;
        _nextWheel += wheel;
    }

    internal void BeginFrame()
    {
        Delta = _nextPosition - Position;
        Position = _nextPosition;
        PressedThisFrame = _nextDown && !IsDown;
        ReleasedThisFrame = !_nextDown && IsDown;
        IsDown = _nextDown;
        Wheel = _nextWheel;
        _nextWheel = 0f;
    }
}
