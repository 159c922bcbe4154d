/*
 * Turns pointer presses and drags into a value between 0 and 1 and places a handle inside its
 * parent rect to match. Each input path ends in Set, which clamps and snaps the number, stores it,
 * moves the handle through UpdateVisuals and then raises the event. A drag relies on OnBeginDrag
 * running before OnDrag, since it decides whether the drag counts and where the handle was
 * grabbed. The handle's parent acts as the track, and positions are measured in its local space.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A bar whose handle shows a value (0..1) and a size (the visible share). Dragging the handle or pressing the track
/// beside it changes the value and raises <see cref="onValueChanged"/>; the handle is placed by its anchors.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>
    /// Written only by Set, so it stays within 0..1.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private Vector2 _grabOffset;
    private bool _dragging;

    public RectTransform? handleRect;

    public ScrollbarDirection direction = ScrollbarDirection.LeftToRight;

    /// <summary>Values snap to this many steps when above 1; 0 is continuous.</summary>
    public int numberOfSteps;

    public ScrollEvent onValueChanged { get; set; } = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float size
    {
        get => _size;
        // Resizing the handle leaves the value alone and raises no event.
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v != _size)
            {
                _size = v;
                UpdateVisuals();
            }
        }
    }

    private int Axis => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    /// <summary>
    /// True when value 0 sits at the high end of the axis, as local X grows rightwards and Y
    /// upwards.
    /// </summary>
    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left || !IsInteractable() || handleRect is null)
        {
            return;
        }
        // A press on the handle itself changes no value here; it may become a drag.
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position, eventData.pressEventCamera))
        {
            return;
        }
        // a press on the track beside the handle moves one page towards the pointer
        if (handleRect.Parent is not RectTransform track || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }
        var handle = HandleRectIn(track);
        float p = Axis == 0 ? local.X : local.Y;
        float lo = Axis == 0 ? handle.xMin : handle.yMin;
        // The handle's low edge decides the side, as presses on the handle have already returned.
        // With value 0.5 and size 0.2, a press left of the handle gives 0.3 for LeftToRight and
        // 0.7 for RightToLeft. A zero size would give no movement, so 0.1 is used.
        float sign = p < lo ? -1f : 1f;
        if (Reversed)
        {
            sign = -sign;
        }
        value = _value + sign * (_size > 0f ? _size : 0.1f);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Cleared first, so that a refused start also makes OnDrag ignore the moves that follow.
        _dragging = false;
        if (eventData.button != InputButton.Left || !IsInteractable() || handleRect is null)
        {
            return;
        }
        _dragging = true;
        _grabOffset = Vector2.Zero;
        // Tests where the press happened, not where the pointer is now, because it may have moved
        // since. If the press was off the handle the offset stays zero and the handle centres on
        // the pointer.
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out var inHandle))
        {
            _grabOffset = inHandle - handleRect.rect.center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || !IsInteractable() || handleRect?.Parent is not RectTransform track)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }
        var r = track.rect;
        int axis = Axis;
        float length = axis == 0 ? r.width : r.height;
        // The distance the handle can travel. A handle as long as the track leaves none, and
        // returning here avoids dividing by zero.
        float remaining = length * (1f - _size);
        if (remaining <= 0f)
        {
            return;
        }
        // Subtracting half the handle's length turns its centre into its low edge. On a track 200
        // wide with size 0.2, a centre at 100 gives 100 - 20 = 80, and 80 / 160 = 0.5. Results
        // beyond the track's ends are clamped by Set.
        float handleCentre = (axis == 0 ? local.X - _grabOffset.X - r.xMin : local.Y - _grabOffset.Y - r.yMin) - length * _size * 0.5f;
        float v = handleCentre / remaining;
        value = Reversed ? 1f - v : v;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        float v = Math.Clamp(input, 0f, 1f);
        if (numberOfSteps > 1)
        {
            // Five steps allow 0, 0.25, 0.5, 0.75 and 1: an input of 0.3 becomes 1.2, rounds to 1
            // and gives 0.25.
            v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        }
        // Compared after snapping, so a drag that stays within one step raises no event.
        if (v == _value)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            // Raised last, so listeners find the new value and the handle's anchors already in
            // place.
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (handleRect is null)
        {
            return;
        }
        int axis = Axis;
        // The value runs over the space the handle leaves free. Value 0.25 with size 0.2 gives
        // 0.25 * 0.8 = 0.2, so the anchors span 0.2 to 0.4, or 0.6 to 0.8 when reversed. The
        // anchors across the axis are kept.
        float movement = _value * (1f - _size);
        float min = Reversed ? 1f - movement - _size : movement;
        var aMin = handleRect.anchorMin;
        var aMax = handleRect.anchorMax;
        if (axis == 0)
        {
            aMin.X = min;
            aMax.X = min + _size;
        }
        else
        {
            aMin.Y = min;
            aMax.Y = min + _size;
        }
        handleRect.anchorMin = aMin;
        handleRect.anchorMax = aMax;
    }

    /// <summary>The listeners of a scrollbar's value change.</summary>
    public sealed class ScrollEvent : UIEvent<float>
    {
    }

    /// <summary>
    /// Gives the handle's bounds in the track's local space from two opposite corners. Min and max
    /// keep the rect ordered when the handle is turned or mirrored. The caller must have checked
    /// that handleRect is set.
    /// </summary>
    private Engine.Mathematics.Rect HandleRectIn(RectTransform track)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        handleRect!.GetWorldCorners(c);
        var a = track.InverseTransformPoint(c[0]);
        var b = track.InverseTransformPoint(c[2]);
        return Engine.Mathematics.Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
