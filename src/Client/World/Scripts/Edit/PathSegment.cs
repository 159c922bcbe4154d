using System.Numerics;
using Engine.Scene;

namespace World.Scripts.Edit;

/// <summary>A Bezier segment in a world-editing scene: its end points and the control points between them.</summary>
public class PathSegment : Component
{
    /// <summary>Scratch list of the curve's points, shared by every segment of the editing tools.</summary>
    public static readonly List<Vector3> TempPoints = new(16);

    public PathPoint? start;

    public PathPoint? end;

    public List<PathPoint> controlPoints = new();
}
