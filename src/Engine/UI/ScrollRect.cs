/*
 * Scrolls a content rectangle under a viewport by writing the content's anchored position.
 * Pointer, wheel, scrollbar and normalised-position input all rest on UpdateBounds, which measures
 * view and content in the viewport's local space; CalculateOffset and the normalised maths read
 * those cached bounds, so they must be refreshed first. Drag and wheel handlers move the content
 * at once, while LateUpdate applies coasting and spring-back, samples the drag speed, then updates
 * the scrollbars and raises the change event by comparing with the state saved at the last report.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging (or the wheel) moves its content inside the viewport along the allowed axes. At the
/// edges the content stops, or with elastic movement it can be pulled past them against growing resistance and
/// springs back when let go; a released drag coasts on with inertia, slowing by <see cref="decelerationRate"/>
/// per second. The position is also readable and settable as a normalised value (0 left or bottom, 1 right or top),
/// scrollbars follow it both ways, and <see cref="onValueChanged"/> reports every change once per frame.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Created once in Awake and kept, so that the delegate given to AddListener is the one later
    /// given to RemoveListener.
    /// </summary>
    private Action<float>? _onHorizontalBar;
    private Action<float>? _onVerticalBar;
    /// <summary>
    /// The bars the listeners were actually added to. The public scrollbar fields can be reassigned
    /// at any time, so unbinding must go by these and not by the current fields.
    /// </summary>
    private Scrollbar? _boundHorizontal;
    private Scrollbar? _boundVertical;
    private bool _dragging;
    /// <summary>
    /// Pointer position in the view's local space and content position, both taken when the drag
    /// began. OnDrag works from this pair, so errors don't build up from event to event.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Bounds as of the last UpdateBounds call, in the view's local space. The content's may be
    /// larger than its real rect, because content smaller than the view is grown to view size.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// State at the last report, compared in LateUpdate to decide whether anything changed; the
    /// previous position also serves to measure drag speed.
    /// </summary>
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public RectTransform? content;

    public bool horizontal = true;

    public bool vertical = true;

    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds an elastic spring-back takes, roughly.</summary>
    public float elasticity = 0.1f;

    /// <summary>
    /// Whether a released drag coasts. Elastic spring-back runs without it.
    /// </summary>
    public bool inertia = true;

    /// <summary>Share of the coasting speed that is left after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Content units moved per unit of wheel.</summary>
    public float scrollSensitivity = 1f;

    /// <summary>The visible area; the scroll rect's own rect when unset.</summary>
    public RectTransform? viewport;

    public Scrollbar? horizontalScrollbar;

    public Scrollbar? verticalScrollbar;

    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>Content units per second of the coasting (or springing) content.</summary>
    public Vector2 velocity { get; set; }

    public bool dragging => _dragging;

    public RectTransform viewRect => viewport ?? (Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>());

    /// <summary>
    /// Setting it handles the axes one after the other, and each pass measures the bounds afresh.
    /// The horizontal and vertical switches are not consulted, so a locked axis can still be moved
    /// from code or by a scrollbar.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return Normalized(_viewBounds.xMin, _contentBounds.xMin, _contentBounds.width, _viewBounds.width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return Normalized(_viewBounds.yMin, _contentBounds.yMin, _contentBounds.height, _viewBounds.height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Ends any coasting or springing at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// A press alone halts coasting content, before it is known whether a drag will follow.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left)
        {
            velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// Sets the dragging flag only once the pointer has been mapped into the view; after a failed
    /// start OnDrag ignores the rest of the gesture.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActiveAndEnabled || content is null)
        {
            return;
        }
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocal))
        {
            return;
        }
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || !IsActiveAndEnabled || content is null)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }
        UpdateBounds();
        // The unrestricted target: start position plus the pointer's whole travel since the drag
        // began. The offset that follows is what would bring that target back to the edge, zero
        // while the content still covers the view.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // give back part of the correction: the further past the edge, the harder it pulls
            if (offset.X != 0f)
            {
                // The offset has already put the content at the edge, and subtracting the damped
                // part lets it go past again. With a 400 wide view and a pull of 100 beyond the
                // left edge, the offset is -100 and RubberDelta about -48, so the content rests
                // about 48 past the edge.
                position.X -= RubberDelta(offset.X, _viewBounds.width);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.height);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left)
        {
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null)
        {
            return;
        }
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // turning the wheel away from the user shows what lies above: the content moves down
        delta.Y = -delta.Y;
        // On a single-axis view the stronger wheel direction drives that axis, so a sideways wheel
        // scrolls a vertical list too. For example (3, 1) becomes (3, -1) after the flip and then
        // (0, 3).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }
            delta.Y = 0f;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped movement is corrected here. Elastic content may overshoot from the wheel,
        // and LateUpdate then springs it back.
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.anchoredPosition);
        }
        SetContentAnchoredPosition(position);
    }

    protected override void Awake()
    {
        _onHorizontalBar = SetHorizontalFromBar;
        _onVerticalBar = SetVerticalFromBar;
    }

    protected override void OnEnable()
    {
        BindScrollbars();
        if (content is not null)
        {
            // Recording the current state here means that enabling does not by itself raise the
            // change event in the next LateUpdate.
            UpdateBounds();
            UpdateScrollbars(Vector2.Zero);
            UpdatePrevData();
        }
    }

    /// <summary>
    /// Clears the drag and the speed, so that a gesture cut short by disabling neither continues
    /// nor coasts when the component is enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        UnbindScrollbars();
        _dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }
        // Picks up scrollbars assigned while enabled: the listeners leave the old bars before they
        // join the new ones.
        if (!ReferenceEquals(_boundHorizontal, horizontalScrollbar) || !ReferenceEquals(_boundVertical, verticalScrollbar))
        {
            UnbindScrollbars();
            BindScrollbars();
        }
        UpdateBounds();
        // Unscaled time keeps coasting and springing independent of the game's time scale. The
        // checks for dt above zero below also protect the division that measures speed.
        float dt = SceneObject.Runtime.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Runs only when the pointer has let go and there is an edge to return to or speed left to
        // spend; content at rest is not touched.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            var v = velocity;
            Step(ref position.X, ref v.X, offset.X, dt);
            Step(ref position.Y, ref v.Y, offset.Y, dt);
            velocity = v;
            // Coasting may have carried the content beyond an edge within this step, so the new
            // position is corrected before it is written.
            if (movementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - content.anchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        // Blends the measured drag speed in gradually, so one jerky frame does not decide the
        // coasting speed. At dt 0.02 a fifth of the new measurement is taken; from 0.1 seconds on
        // it replaces the old value entirely.
        if (_dragging && inertia && dt > 0f)
        {
            var measured = (content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f));
        }
        // Bounds are compared as well as position, so resizing the view or the content also
        // updates the bars and is reported.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            // Saved after the listeners have run, so a normalised position set by a listener
            // counts as already reported and does not raise the event again next frame.
            UpdatePrevData();
        }
    }

    /// <summary>
    /// Advances one axis by one frame. Past an edge with elastic movement it springs towards the
    /// edge; otherwise it coasts with inertia, or drops the speed without it. Speeds below 1 unit
    /// per second become zero so that motion ends instead of fading forever.
    /// </summary>
    private void Step(ref float position, ref float speed, float offset, float dt)
    {
        if (movementType == MovementType.Elastic && offset != 0f)
        {
            position = Damping.SmoothDamp(position, position + offset, ref speed, elasticity, float.PositiveInfinity, dt);
            if (MathF.Abs(speed) < 1f)
            {
                speed = 0f;
            }
        }
        else if (inertia)
        {
            // Raising the rate to dt makes the slowdown independent of frame rate: with 0.135, a
            // speed of 1000 is 135 after one second, however many frames that took.
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < 1f)
            {
                speed = 0f;
            }
            position += speed * dt;
        }
        else
        {
            speed = 0f;
        }
    }

    /// <summary>
    /// Drops movement on locked axes and refreshes the bounds after a real change, so later
    /// calculations in the same frame see the new place. Callers must have checked that the content
    /// is not null.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.anchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }
        if (!vertical)
        {
            position.Y = current.Y;
        }
        if (position != current)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Moves the content so that the given share of its hidden length lies before the view's left
    /// or bottom edge. The value is not clamped, so numbers outside 0 to 1 place the content past
    /// an edge.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
        {
            return;
        }
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.width : _contentBounds.height;
        float viewSize = axis == 0 ? _viewBounds.width : _viewBounds.height;
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        float hidden = contentSize - viewSize;
        // With content 1000 long, a view of 400 starting at 0 and a value of 0.25, 600 is hidden
        // and the content's lower edge must sit at -150.
        float wantedMin = viewMin - value * hidden;
        var position = content.anchoredPosition;
        float moved = wantedMin - contentMin;
        if (axis == 0)
        {
            position.X += moved;
        }
        else
        {
            position.Y += moved;
        }
        // Differences of a hundredth of a unit or less are ignored, so rounding neither nudges the
        // content nor cancels its coasting. A real move stops the speed on this axis only.
        if (MathF.Abs(moved) > 0.01f)
        {
            content.anchoredPosition = position;
            var v = velocity;
            if (axis == 0)
            {
                v.X = 0f;
            }
            else
            {
                v.Y = 0f;
            }
            velocity = v;
            UpdateBounds();
        }
    }

    private static float Normalized(float viewMin, float contentMin, float contentSize, float viewSize)
    {
        // With nothing hidden the division below would be by zero or nearly so, so the answer is
        // just one of the two ends.
        if (contentSize <= viewSize + 0.001f)
        {
            return viewMin > contentMin + 0.001f ? 1f : 0f;
        }
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>How far the content (moved by delta) must move back to cover the view on the allowed axes.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }
        var offset = Vector2.Zero;
        float xMin = _contentBounds.xMin + delta.X;
        float xMax = _contentBounds.xMax + delta.X;
        float yMin = _contentBounds.yMin + delta.Y;
        float yMax = _contentBounds.yMax + delta.Y;
        // At most one edge per axis needs correcting, because UpdateBounds makes the content
        // bounds at least as large as the view. A positive offset moves the content right or up.
        if (horizontal)
        {
            if (xMin > _viewBounds.xMin)
            {
                offset.X = _viewBounds.xMin - xMin;
            }
            else if (xMax < _viewBounds.xMax)
            {
                offset.X = _viewBounds.xMax - xMax;
            }
        }
        if (vertical)
        {
            if (yMax < _viewBounds.yMax)
            {
                offset.Y = _viewBounds.yMax - yMax;
            }
            else if (yMin > _viewBounds.yMin)
            {
                offset.Y = _viewBounds.yMin - yMin;
            }
        }
        return offset;
    }

    /// <summary>
    /// Maps an overshoot to a smaller one of the same sign that approaches the view size but never
    /// reaches it. An overshoot of 100 in a view of 400 gives about 48, one of 400 about 142. An
    /// empty view gives 0, which avoids dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f)
        {
            return 0f;
        }
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>The view's rect and the content's bounds, both in the viewport's local space.</summary>
    private void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (content is null)
        {
            _contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        var toView = view.WorldToLocalMatrix;
        // All four corners are taken, since a content rotated against the view can have its
        // extremes at any of them.
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }
        // content smaller than the view is treated as view-sized, grown away from its pivot, so it rests by its pivot
        var pivot = content.pivot;
        // For a view 400 wide and content 300 wide, grow is 100; a pivot X of 0 adds it all on the
        // right, 0.5 adds 50 on each side.
        float grow = _viewBounds.width - (xMax - xMin);
        if (grow > 0f)
        {
            xMin -= grow * pivot.X;
            xMax += grow * (1f - pivot.X);
        }
        grow = _viewBounds.height - (yMax - yMin);
        if (grow > 0f)
        {
            yMin -= grow * pivot.Y;
            yMax += grow * (1f - pivot.Y);
        }
        _contentBounds = Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar is not null)
        {
            // The handle shows the visible share and shrinks while the content is pulled past an
            // edge: view 400 and content 1000 give 0.4, or 0.3 with an overshoot of 100. The value
            // is set without notifying, so the bar does not call back into SetNormalizedPosition.
            horizontalScrollbar.size = _contentBounds.width > 0f ? Math.Clamp((_viewBounds.width - MathF.Abs(offset.X)) / _contentBounds.width, 0f, 1f) : 1f;
            horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.size = _contentBounds.height > 0f ? Math.Clamp((_viewBounds.height - MathF.Abs(offset.Y)) / _contentBounds.height, 0f, 1f) : 1f;
            verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private void UpdatePrevData()
    {
        if (content is not null)
        {
            _prevPosition = content.anchoredPosition;
        }
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    /// <summary>
    /// Must be paired with UnbindScrollbars before it runs again, or the earlier bars would keep
    /// their listeners while the record of them is overwritten.
    /// </summary>
    private void BindScrollbars()
    {
        if (horizontalScrollbar is not null && _onHorizontalBar is not null)
        {
            horizontalScrollbar.onValueChanged.AddListener(_onHorizontalBar);
        }
        if (verticalScrollbar is not null && _onVerticalBar is not null)
        {
            verticalScrollbar.onValueChanged.AddListener(_onVerticalBar);
        }
        _boundHorizontal = horizontalScrollbar;
        _boundVertical = verticalScrollbar;
    }

    private void UnbindScrollbars()
    {
        if (_boundHorizontal is not null && _onHorizontalBar is not null)
        {
            _boundHorizontal.onValueChanged.RemoveListener(_onHorizontalBar);
        }
        if (_boundVertical is not null && _onVerticalBar is not null)
        {
            _boundVertical.onValueChanged.RemoveListener(_onVerticalBar);
        }
        _boundHorizontal = null;
        _boundVertical = null;
    }

    private void SetHorizontalFromBar(float value) => SetNormalizedPosition(value, 0);

    /// <summary>The listeners of a scroll rect's position change (the normalised position).</summary>
    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    private void SetVerticalFromBar(float value) => SetNormalizedPosition(value, 1);
}
