using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points and rect spaces. A null camera means screen pixels are world x and y, as for
/// screen-space canvases; a camera maps through its own view.
/// </summary>
public static class RectTransformUtility
{
    private const float RayBack = 100000f;

    /// <summary>The ray through a screen point: the camera's, or straight along +z from far behind the screen.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPoint)
    {
        if (cam is not null)
        {
            return cam.ScreenPointToRay(screenPoint);
        }
        return new Ray(new Vector3(screenPoint.X, screenPoint.Y, -RayBack), Vector3.UnitZ);
    }

    /// <summary>Where the screen point's ray meets the rect's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var planePoint = rect.Position;
        if (!ray.IntersectPlane(planePoint, normal, out float distance))
        {
            worldPoint = Vector3.Zero;
            return false;
        }
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>The screen point in the rect's local coordinates (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether the screen point lies inside the rect; the rect's left and bottom edges count as inside.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.Zero);

    /// <summary>The same with a padding of left, bottom, right, top (positive values shrink the rect).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 padding)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p))
        {
            return false;
        }
        return Padded(rect.rect, padding).Contains(p);
    }

    /// <summary>A world point on the screen: through the camera, or its x and y for screen-space content.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A rect shrunk by a padding of left, bottom, right, top (negative values grow it).</summary>
    public static Rect Padded(Rect r, Vector4 padding) =>
        new(r.x + padding.X, r.y + padding.Y, r.width - padding.X - padding.Z, r.height - padding.Y - padding.W);
}
