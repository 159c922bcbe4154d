/*
 * Keeps a pressed button's touch area from shrinking with its scale. OnPointerDown finds the
 * frontmost graphic under the pointer and records its padding and the button's scale. While that
 * record exists, Update recomputes the padding from the scale lost so far, and OnPointerUp puts
 * the recorded padding back and ends the tracking.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// The game's button. While a pressed button is scaled down (its press transition), it widens the pressed
/// graphic's raycast padding by the size it lost, so a finger resting near the edge stays on it; the release
/// restores the padding.
/// </summary>
public class UIButton : Button
{
    /// <summary>
    /// Scratch lists shared by the buttons, so a press reuses them instead of allocating new ones.
    /// </summary>
    private static readonly Stack<List<Graphic>> Lists = new();

    /// <summary>
    /// Null means no press is being tracked, and Update then does nothing.
    /// </summary>
    private Graphic? _recordGraphic;
    private Vector4 _originalRaycastPadding;
    private Vector3 _originalScale;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != InputButton.Left)
        {
            return;
        }
        _recordGraphic = null;
        var all = Take();
        var kept = Take();
        try
        {
            SceneObject.GetComponentsInChildren(all);
            var camera = UIManager.Instance.UICamera;
            var position = eventData.position;
            for (int i = 0; i < all.Count; i++)
            {
                var g = all[i];
                // The cheap flag tests come first, then the padded rectangle, then the graphic's
                // own raycast.
                if (g.raycastTarget && !g.culled && g.depth != -1
                    && RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, position, camera, g.raycastPadding)
                    && g.Raycast(position, camera))
                {
                    kept.Add(g);
                }
            }
            // After sorting, index 0 holds the highest depth, the graphic drawn in front.
            SortFrontFirst(kept);
            if (kept.Count > 0)
            {
                _recordGraphic = kept[0];
                _originalRaycastPadding = _recordGraphic.raycastPadding;
                _originalScale = Transform.LocalScale;
            }
        }
        finally
        {
            Give(all);
            Give(kept);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (_recordGraphic is not null)
        {
            _recordGraphic.raycastPadding = _originalRaycastPadding;
            _recordGraphic = null;
        }
    }

    protected override void Update()
    {
        if (_recordGraphic is null)
        {
            return;
        }
        var s = Transform.LocalScale;
        bool narrower = s.X < _originalScale.X;
        bool lower = s.Y < _originalScale.Y;
        if (!narrower && !lower)
        {
            return;
        }
        var rt = (RectTransform)Transform;
        var r = rt.rect;
        var pivot = rt.pivot;
        // Starting from the recorded padding each frame keeps the widening from adding up.
        var pad = _originalRaycastPadding;
        if (narrower)
        {
            // At width 200 and a scale going from 1 to 0.9, w is 20; a pivot of 0.5 takes 10 off
            // the padding on each side, and lower padding means a larger area.
            float w = r.width * (_originalScale.X - s.X);
            pad.X -= pivot.X * w;
            pad.Z -= (1f - pivot.X) * w;
        }
        if (lower)
        {
            float h = r.height * (_originalScale.Y - s.Y);
            pad.Y -= pivot.Y * h;
            pad.W -= (1f - pivot.Y) * h;
        }
        _recordGraphic.raycastPadding = pad;
    }

    /// <summary>
    /// Insertion sort by descending depth: 3, 7, 5 becomes 7, 5, 3. The strict comparison keeps
    /// equal depths in the order they were found.
    /// </summary>
    private static void SortFrontFirst(List<Graphic> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var g = list[i];
            int d = g.depth;
            int j = i - 1;
            while (j >= 0 && list[j].depth < d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = g;
        }
    }

    private static List<Graphic> Take() => Lists.Count > 0 ? Lists.Pop() : new List<Graphic>(8);

    /// <summary>
    /// Cleared before being pooled, so Take hands out an empty list and no graphics are kept
    /// referenced.
    /// </summary>
    private static void Give(List<Graphic> list)
    {
        list.Clear();
        Lists.Push(list);
    }
}
