namespace World.Scripts.Controllers;

/// <summary>Marks a tile template drawn by a mesh.</summary>
public class MeshController : CustomController
{
}
