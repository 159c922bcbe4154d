using Engine.Scene;

namespace World.Scripts.Edit;

/// <summary>A route in a world-editing scene: its segments in walking order.</summary>
public class PathRoute : Component
{
    public List<PathSegment> segments = new();
}
