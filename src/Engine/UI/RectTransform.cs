using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent rect), pivot, anchored position
/// (the pivot's offset from the anchor reference point) and size delta. Coordinates are y up, as screen-space
/// canvases use them. The local position is derived from the anchoring and writing it moves the anchored position.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // the rect follows the parent's; it is worked out again only after a change of shape here or above
    private Rect _rect;
    private bool _rectStale = true;
    private Rect _worldRect;
    private int _worldRectVersion = -1;

    /// <summary>Bumped whenever this rect or an ancestor moved or resized.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>
    /// Bumped only when the local rectangle may have changed (own anchors, pivot or size, or an ancestor's size);
    /// graphics compare it so that moving a graphic never rebuilds its mesh.
    /// </summary>
    public int RectVersion { get; private set; }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => SetShape(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => SetShape(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => SetShape(ref _pivot, value);
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition != value)
            {
                _anchoredPosition = value;
                MarkDirty();
            }
        }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => SetShape(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = _anchoredPosition + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = _anchoredPosition + offset * _pivot;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var a = AnchorReference();
            return new Vector3(a.X + _anchoredPosition.X, a.Y + _anchoredPosition.Y, base.LocalPosition.Z);
        }
        set
        {
            var a = AnchorReference();
            anchoredPosition = new Vector2(value.X - a.X, value.Y - a.Y);
            base.LocalPosition = new Vector3(0f, 0f, value.Z);
        }
    }

    /// <summary>The rectangle in local coordinates, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            if (_rectStale)
            {
                var size = ParentRect().size * (_anchorMax - _anchorMin) + _sizeDelta;
                _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
                _rectStale = false;
            }
            return _rect;
        }
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        }
        sizeDelta = d;
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>The world-space bounds of the rect projected on the screen plane (for screen-space canvases, pixels).</summary>
    public Rect WorldRect()
    {
        if (_worldRectVersion == LayoutVersion)
        {
            return _worldRect;
        }
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        _worldRect = Rect.MinMax(xMin, yMin, xMax, yMax);
        _worldRectVersion = LayoutVersion;
        return _worldRect;
    }

    protected override Vector3 LocalOrigin() => LocalPosition;

    protected override void OnTransformChanged() => LayoutVersion++;

    protected override void OnParentChanged() => BumpRect();

    /// <summary>The point of the parent rect the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var p = ParentRect();
        return new Vector2(
            p.x + p.width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            p.y + p.height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
    }

    private Rect ParentRect() => Parent is RectTransform parent ? parent.rect : default;

    private void SetShape(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            BumpRect();
            MarkDirty();
        }
    }

    private void BumpRect()
    {
        RectVersion++;
        _rectStale = true;
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.BumpRect();
            }
        }
    }
}
