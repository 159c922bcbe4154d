using System.Numerics;

namespace World.Scripts;

/// <summary>A control point of the world's routes, shared by reference between the segments that name it.</summary>
public sealed class Point
{
    public Vector3 pos;
}
