namespace Engine.Mathematics;

/// <summary>A pair of whole numbers: a pixel size or position.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public override string ToString() => $"({x}, {y})";
}
