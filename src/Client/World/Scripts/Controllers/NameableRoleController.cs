namespace World.Scripts.Controllers;

/// <summary>A sided character that names its slots itself (at most 8) instead of the shared names.</summary>
public class NameableRoleController : SidedRoleController
{
    public List<string> slotNames = new();

    public override string GetSlotName(int index) => (uint)index < (uint)slotNames.Count ? slotNames[index] : "";

    public override int GetSlotNameCount() => slotNames.Count;
}
