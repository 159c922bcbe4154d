using World.Scripts.Controllers;

namespace World.Scripts.Edit;

/// <summary>A route point in a world-editing scene.</summary>
public class PathPoint : IsometricLayer
{
}
