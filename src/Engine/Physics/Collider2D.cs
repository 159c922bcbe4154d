using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A 2D shape in its object's x-y plane for point and ray queries (<see cref="Physics2D"/>). The shape is given in
/// the object's local space, moved by <see cref="offset"/>, and follows the object's position, rotation and scale.
/// Only enabled colliders of active objects take part.
/// </summary>
public abstract class Collider2D : Component
{
    private static long _created;

    private Vector2 _offset;

    internal int RegistrySlot = -1;

    protected Collider2D()
    {
        CreationOrder = Interlocked.Increment(ref _created);
    }

    /// <summary>Ties between colliders hit alike go to the newer one first.</summary>
    public long CreationOrder { get; }

    public Vector2 offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>The world box of the shape (z is the object's).</summary>
    public Bounds bounds
    {
        get
        {
            var m = LocalToWorld2D();
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            int n = CornerCount;
            for (int i = 0; i < n; i++)
            {
                var p = Vector2.Transform(Corner(i), m);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            if (n == 0)
            {
                min = max = Vector2.Transform(_offset, m);
            }
            float z = Transform.Position.Z;
            return Bounds.MinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    /// <summary>Whether the shape holds a world point (x, y).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!TryWorldToLocal(out var inv))
        {
            return false;
        }
        return ContainsLocal(Vector2.Transform(point, inv));
    }

    /// <summary>
    /// Where a world ray (x, y) first meets the shape: 0 when it starts inside; false when it misses within
    /// <paramref name="maxDistance"/>. The direction need not be a unit vector; distances are in its lengths.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = Vector2.Zero;
        if (!TryWorldToLocal(out var inv))
        {
            return false;
        }
        var o = Vector2.Transform(origin, inv);
        if (ContainsLocal(o))
        {
            normal = -SafeNormalize(direction);
            return true;
        }
        if (direction == Vector2.Zero)
        {
            return false;
        }
        var d = Vector2.TransformNormal(direction, inv);
        if (!IntersectLocal(o, d, out float t, out var localNormal) || t > maxDistance)
        {
            return false;
        }
        distance = t;
        // normals turn with the inverse transpose of the local-to-world map
        var n = new Vector2(localNormal.X * inv.M11 + localNormal.Y * inv.M12, localNormal.X * inv.M21 + localNormal.Y * inv.M22);
        normal = SafeNormalize(n);
        return true;
    }

    /// <summary>Number of corners of the shape's outline (local space, offset applied).</summary>
    protected abstract int CornerCount { get; }

    protected abstract Vector2 Corner(int index);

    protected abstract bool ContainsLocal(Vector2 p);

    /// <summary>First crossing of the outline by a local ray o + t·d, t ≥ 0, with the outward normal there.</summary>
    protected virtual bool IntersectLocal(Vector2 o, Vector2 d, out float t, out Vector2 normal)
    {
        t = float.MaxValue;
        normal = Vector2.Zero;
        int n = CornerCount;
        bool hit = false;
        for (int i = 0; i < n; i++)
        {
            var a = Corner(i);
            var b = Corner((i + 1) % n);
            var e = b - a;
            float denom = Cross(d, e);
            if (MathF.Abs(denom) < 1e-12f)
            {
                continue;
            }
            var ao = a - o;
            float s = Cross(ao, e) / denom;
            float u = Cross(ao, d) / denom;
            if (s >= 0f && u >= 0f && u <= 1f && s < t)
            {
                t = s;
                var edgeNormal = new Vector2(e.Y, -e.X);
                normal = Vector2.Dot(edgeNormal, d) > 0f ? -edgeNormal : edgeNormal;
                hit = true;
            }
        }
        return hit;
    }

    protected override void OnEnable() => SceneObject.Runtime.AddCollider(this);

    protected override void OnDisable() => SceneObject.Runtime.RemoveCollider(this);

    private Matrix3x2 LocalToWorld2D()
    {
        var m = Transform.LocalToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    private bool TryWorldToLocal(out Matrix3x2 inverse) => Matrix3x2.Invert(LocalToWorld2D(), out inverse);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 SafeNormalize(Vector2 v)
    {
        float l = v.Length();
        return l > 0f ? v / l : Vector2.Zero;
    }
}
