using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Clips everything below it (and its own graphic) to its rect: the canvas sets the draw list's clip while the
/// branch draws, graphics entirely outside are culled, and hits outside the rect are refused.
/// </summary>
public sealed class RectMask2D : Component, ICanvasRaycastFilter
{
    /// <summary>Inset of the clip from the rect: left, bottom, right, top (negative grows it).</summary>
    public Vector4 padding;

    public RectTransform rectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    /// <summary>The clip rectangle in world space (screen pixels on a screen-space canvas).</summary>
    public Rect ClipRect()
    {
        var rt = rectTransform;
        var r = RectTransformUtility.Padded(rt.rect, padding);
        var m = rt.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        var c = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
        float xMin = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float xMax = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float yMin = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float yMax = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, padding);
}
