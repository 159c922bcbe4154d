using System.Numerics;

namespace World.Scripts;

/// <summary>A row of the building table: pivot, tile count (its pool size class), widget count and its effects.</summary>
public sealed class BuildingInfo
{
    public Vector3 pos;

    public int capacity;

    /// <summary>Counted up and down by the building's widgets; 0 from the file.</summary>
    public int widgetCount;

    /// <summary>The building id in decimal.</summary>
    public string name = "";

    public BuildingAnimInfo? appearAnimInfo;

    public BuildingAnimInfo? disappearAnimInfo;
}
