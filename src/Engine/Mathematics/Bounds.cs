/*
 * Stores the box as a centre and half-size and derives the corners and full size from them on each
 * read, so the two forms cannot drift apart. The containment and overlap tests compare centre
 * distances with extents axis by axis, and touching faces count as a hit.
 */
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>An axis-aligned box in world space: its centre and half its size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Needs min at or below max on each axis; swapped corners give negative extents, and Contains
    /// then fails for every point.
    /// </summary>
    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.center - center);
        var e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Grows the box so that it holds the point.</summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are read before center changes, because min and max are computed from it.
        // With center 0 and extents 1, point 3 gives corners -1 and 3, so center 1 and extents 2.
        var lo = Vector3.Min(min, point);
        var hi = Vector3.Max(max, point);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public static bool operator ==(Bounds l, Bounds r) => l.Equals(r);

    public static bool operator !=(Bounds l, Bounds r) => !l.Equals(r);

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => $"(center:{center}, extents:{extents})";
}
