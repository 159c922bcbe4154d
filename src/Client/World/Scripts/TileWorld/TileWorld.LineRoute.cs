using System.Numerics;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>A straight route for scripted characters: one segment of two points.</summary>
    public sealed class LineRoute : Route
    {
        private readonly Segment _segment = new() { points = new List<Point>(2) { new Point(), new Point() } };

        public LineRoute()
        {
            segments.Add(_segment);
        }

        /// <summary>Sets both ends; the segment's and the route's length become the straight distance between them.</summary>
        public void SetPoints(Vector3 start, Vector3 end)
        {
            _segment.points[0].pos = start;
            _segment.points[1].pos = end;
            _segment.length = Vector3.Distance(start, end);
            length = _segment.length;
        }

        public List<Point> GetPoints() => _segment.points;
    }
}
