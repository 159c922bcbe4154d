namespace World.Scripts;

/// <summary>A path of Bezier segments walked in order; its length is the sum of theirs.</summary>
public class Route
{
    public float length;

    public List<Segment> segments = new(4);
}
