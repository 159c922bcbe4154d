/*
 * Holds three floats as a plain value, with component-wise arithmetic, straight-line distance and
 * conversions to and from System.Numerics vectors.
 */
using System.Numerics;

namespace Framework.Utilities;

/// <summary>A serialisable 3-vector for data files.</summary>
[Serializable]
public struct V3
{
    public float x;
    public float y;
    public float z;

    public V3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public V3(Vector3 v)
        : this(v.X, v.Y, v.Z)
    {
    }

    /// <summary>This value when it is within 0.00001 of the target, otherwise the target.</summary>
    public readonly V3 getPos(V3 target) => Distance(this, target) < 0.00001f ? this : target;

    public static float Distance(V3 a, V3 b)
    {
        float dx = a.x - b.x;
        float dy = a.y - b.y;
        float dz = a.z - b.z;
        // The squares are summed in double, so a large difference whose float square would
        // overflow still gives a finite sum. Between (3, 4, 0) and the origin the sum is 25 and
        // the result 5.
        double sum = (double)dx * dx + (double)dy * dy + (double)dz * dz;
        return (float)Math.Sqrt(sum);
    }

    public static V3 operator +(V3 a, V3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static V3 operator -(V3 a, V3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static V3 operator *(V3 a, float f) => new(a.x * f, a.y * f, a.z * f);

    public static V3 operator *(float f, V3 a) => new(a.x * f, a.y * f, a.z * f);

    /// <summary>
    /// Float division does not throw: a zero f gives infinities, or NaN where the component is also
    /// zero.
    /// </summary>
    public static V3 operator /(V3 a, float f) => new(a.x / f, a.y / f, a.z / f);

    /// <summary>
    /// flipX mirrors x alone, so (1, 2, 3) becomes (-1, 2, 3).
    /// </summary>
    public readonly Vector3 toVector3(bool flipX) => new(flipX ? -x : x, y, z);

    public readonly Vector2 toVector2(bool flipX) => new(flipX ? -x : x, y);

    public override readonly string ToString() => $"({x}, {y}, {z})";
}
