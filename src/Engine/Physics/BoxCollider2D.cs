/*
 * Gives the base collider a box's corners, from which it builds world bounds and ray crossings,
 * and its inside test.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/> in its object's space.</summary>
public class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    protected override int CornerCount => 4;

    protected override Vector2 Corner(int index)
    {
        var h = size * 0.5f;
        // Neighbouring indices must stay adjacent corners, because the ray test joins each to the
        // next as an edge.
        return offset + index switch
        {
            0 => new Vector2(-h.X, -h.Y),
            1 => new Vector2(-h.X, h.Y),
            2 => new Vector2(h.X, h.Y),
            _ => new Vector2(h.X, -h.Y),
        };
    }

    protected override bool ContainsLocal(Vector2 p)
    {
        var d = Vector2.Abs(p - offset);
        // A negative size still holds points: (-2, 1) gives half extents (1, 0.5).
        var h = Vector2.Abs(size) * 0.5f;
        return d.X <= h.X && d.Y <= h.Y;
    }
}
