using System.Numerics;

namespace Engine.Mathematics;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Vector3.Normalize(direction);
    }

    public Vector3 origin { get; }

    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Where the ray meets the plane through a point with a normal; false when parallel or behind.</summary>
    public bool IntersectPlane(Vector3 planePoint, Vector3 planeNormal, out float distance)
    {
        float denom = Vector3.Dot(planeNormal, direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            distance = 0f;
            return false;
        }
        distance = Vector3.Dot(planePoint - origin, planeNormal) / denom;
        return distance >= 0f;
    }
}
