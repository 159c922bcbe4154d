namespace World.Scripts.Controllers;

/// <summary>
/// Shapes the collider of a clickable tile from a text of numbers separated by ",", written and read with the
/// invariant culture so that a comma-decimal locale cannot break the numbers.
/// </summary>
public abstract class ColliderController : CustomController
{
    public abstract string GetSize();

    /// <summary>Applies a size text; a malformed text is logged and changes nothing.</summary>
    public abstract void SetSize(string size);
}
