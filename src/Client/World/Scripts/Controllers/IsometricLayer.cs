using Engine.Scene;

namespace World.Scripts.Controllers;

/// <summary>Base of the components that tile templates of the isometric world carry.</summary>
public class IsometricLayer : Component
{
}
