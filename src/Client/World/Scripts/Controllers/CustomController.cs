namespace World.Scripts.Controllers;

/// <summary>A tile component that the tile world finds on a pooled instance and sets up through its operations.</summary>
public class CustomController : IsometricLayer
{
}
