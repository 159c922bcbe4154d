using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One vertex of a mesh in screen pixels (y up), with texture coordinates and colour.</summary>
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
