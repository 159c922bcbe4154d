/*
 * Holds one colour per quad corner as a plain value, and compares two gradients corner by corner,
 * with both operators going through the typed Equals.
 */
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>Four corner colours applied to every character's quad.</summary>
public struct VertexGradient : IEquatable<VertexGradient>
{
    public Color topLeft;
    public Color topRight;
    public Color bottomLeft;
    public Color bottomRight;

    /// <summary>
    /// Gives the four corners the same colour, so the quad has no visible gradient.
    /// </summary>
    public VertexGradient(Color color)
    {
        topLeft = topRight = bottomLeft = bottomRight = color;
    }

    public VertexGradient(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomLeft = bottomLeft;
        this.bottomRight = bottomRight;
    }

    /// <summary>
    /// Position matters: the same colours in swapped corners make a different gradient.
    /// </summary>
    public readonly bool Equals(VertexGradient o) => topLeft == o.topLeft && topRight == o.topRight && bottomLeft == o.bottomLeft && bottomRight == o.bottomRight;

    public override readonly bool Equals(object? obj) => obj is VertexGradient g && Equals(g);

    /// <summary>
    /// Combines the same four fields that Equals compares, so equal gradients hash alike; a new
    /// field must go into both.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(topLeft, topRight, bottomLeft, bottomRight);

    public static bool operator ==(VertexGradient a, VertexGradient b) => a.Equals(b);

    public static bool operator !=(VertexGradient a, VertexGradient b) => !a.Equals(b);
}
