namespace World.Scripts;

/// <summary>One Bezier curve of a route: its control points and its stored length in world units.</summary>
public class Segment
{
    public float length;

    public List<Point> points = new(4);
}
