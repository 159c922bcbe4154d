using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.EventSystems;

/// <summary>
/// The state of one pointer (a mouse button or a finger) as the event system tracks it between frames: where it
/// is and was pressed, what it is over, what took its press and its drag, and the hits at both moments.
/// </summary>
public class PointerEventData : BaseEventData
{
    private SceneObject? _pointerPress;

    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; a finger's id for a touch.</summary>
    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Presses on the same handler in quick succession.</summary>
    public int clickCount { get; set; }

    /// <summary>Whether a release now would be a click (a drag that took the press clears it).</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Whether the pointer must move past the drag threshold before a drag starts.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    /// <summary>The object the pointer is over (the front-most hit).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The handler that took the press; the handler it replaces becomes <see cref="lastPress"/>.</summary>
    public SceneObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value))
            {
                return;
            }
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    public SceneObject? lastPress { get; private set; }

    /// <summary>The object hit at the press, whether or not it handled it.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The handler that is (or would be) dragged; a handler may clear it to refuse the drag.</summary>
    public SceneObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is inside of, innermost first.</summary>
    public List<SceneObject> hovered { get; } = new(8);

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    // where and against which raycaster versions pointerCurrentRaycast was last found
    internal bool HasRaycast;
    internal Vector2 RaycastPosition;
    internal long RaycastSet;
    internal long RaycastVersions;

    /// <summary>Forgets everything about the pointer so the data can serve another one.</summary>
    internal void Recycle()
    {
        Reset();
        HasRaycast = false;
        _pointerPress = null;
        lastPress = null;
        rawPointerPress = null;
        pointerDrag = null;
        pointerEnter = null;
        hovered.Clear();
        pointerCurrentRaycast = default;
        pointerPressRaycast = default;
        eligibleForClick = false;
        dragging = false;
        useDragThreshold = true;
        clickCount = 0;
        clickTime = 0f;
        delta = Vector2.Zero;
        scrollDelta = Vector2.Zero;
    }

    public override string ToString() =>
        $"pointer {pointerId} at {position}: enter {pointerEnter?.Name ?? "none"}, press {pointerPress?.Name ?? "none"}, drag {pointerDrag?.Name ?? "none"}{(dragging ? " (dragging)" : "")}";
}
