using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A polygon of one path of points in its object's space, moved by <see cref="Collider2D.offset"/>. A point is
/// inside by the even-odd rule, so a path that crosses itself has holes where it overlaps. Fewer than three points
/// hold nothing.
/// </summary>
public class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];

    /// <summary>The path's points; reading gives a copy, writing copies the given ones in.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set => _points = value is null ? [] : (Vector2[])value.Clone();
    }

    public int pathCount => 1;

    public int GetTotalPointCount() => _points.Length;

    public Vector2[] GetPath(int index) => index == 0 ? points : [];

    public void SetPath(int index, Vector2[] path)
    {
        if (index != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "a polygon collider here has one path");
        }
        points = path;
    }

    protected override int CornerCount => _points.Length;

    protected override Vector2 Corner(int index) => offset + _points[index];

    protected override bool ContainsLocal(Vector2 p)
    {
        var pts = _points;
        if (pts.Length < 3)
        {
            return false;
        }
        var q = p - offset;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside || OnOutline(q, pts);
    }

    protected override bool IntersectLocal(Vector2 o, Vector2 d, out float t, out Vector2 normal)
    {
        if (_points.Length < 3)
        {
            t = 0f;
            normal = Vector2.Zero;
            return false;
        }
        return base.IntersectLocal(o, d, out t, out normal);
    }

    private static bool OnOutline(Vector2 q, Vector2[] pts)
    {
        // points on an edge belong to the polygon, as they do to a box
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var e = pts[i] - a;
            var aq = q - a;
            float len2 = e.LengthSquared();
            if (len2 <= 0f)
            {
                continue;
            }
            float s = Vector2.Dot(aq, e) / len2;
            if (s >= 0f && s <= 1f && MathF.Abs(aq.X * e.Y - aq.Y * e.X) <= 1e-5f * MathF.Sqrt(len2))
            {
                return true;
            }
        }
        return false;
    }
}
