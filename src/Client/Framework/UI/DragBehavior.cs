/*
 * Moves the rectangle by the pointer's travel since the drag began. OnBeginDrag records the
 * pointer and rectangle positions, and OnDrag adds the difference to the recorded start, so errors
 * do not build up from event to event. Both pointer positions come from TryLocal, in the parent's
 * space.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Scene;
using Engine.UI;

namespace Framework.UI;

/// <summary>Lets the user drag its rectangle around within its parent.</summary>
public class DragBehavior : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? rectTransform;
    private Canvas? canvas;
    private Vector2 touchBeginPos;
    private Vector2 touchBeginTransformPos;
    private bool dragging;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        canvas = SceneObject.GetComponentInParent<Canvas>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Cleared first, so a begin that fails below leaves the following OnDrag calls without
        // effect.
        dragging = false;
        // Looked up again because the object may have moved to another canvas since Awake.
        canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || rectTransform is null || !TryLocal(eventData, out touchBeginPos))
        {
            return;
        }
        var p = rectTransform.LocalPosition;
        touchBeginTransformPos = new Vector2(p.X, p.Y);
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || rectTransform is null || !TryLocal(eventData, out var p))
        {
            return;
        }
        // With the rectangle at (10, 20), a pointer going from (100, 100) to (130, 90) puts it at
        // (40, 10).
        var at = touchBeginTransformPos + (p - touchBeginPos);
        rectTransform.LocalPosition = new Vector3(at, 0f);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>
    /// Converts into the parent's space because LocalPosition is measured there; returns false when
    /// the parent is not a RectTransform.
    /// </summary>
    private bool TryLocal(PointerEventData data, out Vector2 local)
    {
        local = default;
        return rectTransform?.Parent is RectTransform parent
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, data.position, canvas?.eventCamera, out local);
    }
}
