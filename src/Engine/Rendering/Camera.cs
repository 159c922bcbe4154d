using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// An orthographic view of the scene, looking along its transform's +z with y up: it maps world points to screen
/// pixels (lower left origin) and back. <see cref="orthographicSize"/> is half the visible height in world units.
/// A camera in <see cref="pixelSpace"/> sees world x and y as screen pixels, which is how screen-space canvases lay
/// out their content; the UI camera is such a camera. <see cref="depth"/> orders cameras: higher is in front.
/// Every enabled camera draws, lowest depth first, before the overlay canvases: the renderers of its culling mask
/// that meet its view and the canvases that name it as their camera (see <c>Camera.Drawing.cs</c>).
/// </summary>
public partial class Camera : Component
{
    /// <summary>Distance of the screen-point rays' origin behind the camera plane.</summary>
    private const float RayBack = 100000f;

    public float depth;

    public float orthographicSize = 5f;

    public bool pixelSpace;

    /// <summary>Bits of the object layers this camera draws (all by default).</summary>
    public int cullingMask = -1;

    /// <summary>Cameras here are orthographic.</summary>
    public bool orthographic => true;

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

    /// <summary>The world point under a screen point (x, y), at the distance <paramref name="depth"/> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(float x, float y, float depth) => ScreenToWorldPoint(new Vector3(x, y, depth));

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

    /// <summary>The mapping of <see cref="WorldToScreenPoint"/> as one matrix (row vectors: p × M).</summary>
    public Matrix4x4 WorldToScreenMatrix()
    {
        var position = Transform.Position;
        if (pixelSpace)
        {
            return Matrix4x4.CreateTranslation(0f, 0f, -position.Z);
        }
        float k = 1f / UnitsPerPixel;
        return Matrix4x4.CreateTranslation(-position)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation))
            * Matrix4x4.CreateScale(k, k, 1f)
            * Matrix4x4.CreateTranslation(pixelWidth * 0.5f, pixelHeight * 0.5f, 0f);
    }

    /// <summary>The world rectangle (x, y) that the screen shows through this camera; the box of it when turned.</summary>
    public Rect WorldViewRect()
    {
        var a = ScreenToWorldPoint(new Vector3(0f, 0f, 0f));
        var b = ScreenToWorldPoint(new Vector3(pixelWidth, 0f, 0f));
        var c = ScreenToWorldPoint(new Vector3(0f, pixelHeight, 0f));
        var d = ScreenToWorldPoint(new Vector3(pixelWidth, pixelHeight, 0f));
        float xMin = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float xMax = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float yMin = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float yMax = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    protected override void OnEnable() => SceneObject.Runtime.Cameras.Add(this);

    protected override void OnDisable() => SceneObject.Runtime.Cameras.Remove(this);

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
