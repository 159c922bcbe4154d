using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// An orthographic view of the scene, looking along its transform's +z with y up: it maps world points to screen
/// pixels (lower left origin) and back. <see cref="orthographicSize"/> is half the visible height in world units.
/// A camera in <see cref="pixelSpace"/> sees world x and y as screen pixels, which is how screen-space canvases lay
/// out their content; the UI camera is such a camera. <see cref="depth"/> orders cameras: higher is in front.
/// </summary>
public class Camera : Component
{
    /// <summary>Distance of the screen-point rays' origin behind the camera plane.</summary>
    private const float RayBack = 100000f;

    public float depth;

    public float orthographicSize = 5f;

    public bool pixelSpace;

    public int pixelWidth => SceneObject.Runtime.Screen.Width;

    public int pixelHeight => SceneObject.Runtime.Screen.Height;

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => pixelSpace || pixelHeight <= 0 ? 1f : 2f * orthographicSize / pixelHeight;

    /// <summary>Screen pixels (x, y) and the distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = ToCameraSpace(world);
        if (pixelSpace)
        {
            return local;
        }
        float k = 1f / UnitsPerPixel;
        return new Vector3(pixelWidth * 0.5f + local.X * k, pixelHeight * 0.5f + local.Y * k, local.Z);
    }

    /// <summary>The world point under a screen point, at the distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 local;
        if (pixelSpace)
        {
            local = screen;
        }
        else
        {
            float u = UnitsPerPixel;
            local = new Vector3((screen.X - pixelWidth * 0.5f) * u, (screen.Y - pixelHeight * 0.5f) * u, screen.Z);
        }
        return FromCameraSpace(local);
    }

    /// <summary>The ray through a screen point along the view direction, starting far behind the camera plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, -RayBack));
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        return new Ray(origin, forward);
    }

    private Vector3 ToCameraSpace(Vector3 world)
    {
        var d = world - Transform.Position;
        if (pixelSpace)
        {
            // a pixel-space camera keeps x and y as they are; only depth is measured from it
            return new Vector3(world.X, world.Y, d.Z);
        }
        return Vector3.Transform(d, Quaternion.Inverse(Transform.Rotation));
    }

    private Vector3 FromCameraSpace(Vector3 local)
    {
        if (pixelSpace)
        {
            return new Vector3(local.X, local.Y, Transform.Position.Z + local.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }
}
