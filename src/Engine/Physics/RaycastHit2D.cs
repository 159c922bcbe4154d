using System.Numerics;

namespace Engine.Physics;

/// <summary>What a 2D query hit: the collider (null for none), where, the outward normal there and how far along the ray.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public Collider2D? collider { get; }

    public Vector2 point { get; }

    public Vector2 normal { get; }

    public float distance { get; }

    /// <summary>The distance as a share of the query's length (0 for an unlimited one).</summary>
    public float fraction { get; }

    public Scene.Transform? transform => collider?.Transform;

    public bool hit => collider is not null;

    public static implicit operator bool(RaycastHit2D h) => h.collider is not null;
}
