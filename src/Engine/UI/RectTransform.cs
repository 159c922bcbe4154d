using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent rect), pivot, anchored position
/// and size delta. Coordinates are y up, as screen-space canvases use them.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Bumped whenever this rect or an ancestor moved or resized; graphics compare it to rebuild lazily.</summary>
    public int LayoutVersion { get; private set; }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The rectangle in local coordinates, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var parentSize = ParentRect().size;
            var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis while keeping the anchors.</summary>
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

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The world-space bounds of the rect projected on the screen plane (for screen-space canvases, pixels).</summary>
    public Rect WorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    protected override Vector3 LocalOrigin()
    {
        var p = ParentRect();
        var anchorRef = new Vector2(
            p.x + p.width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            p.y + p.height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
        var lp = LocalPosition;
        return new Vector3(anchorRef.X + _anchoredPosition.X + lp.X, anchorRef.Y + _anchoredPosition.Y + lp.Y, lp.Z);
    }

    protected override void OnTransformChanged() => LayoutVersion++;

    private Rect ParentRect() => Parent is RectTransform parent ? parent.rect : default;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkDirty();
        }
    }
}
