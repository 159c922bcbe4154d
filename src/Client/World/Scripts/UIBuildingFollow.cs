using System.Numerics;
using Engine.Scene;

namespace World.Scripts;

/// <summary>Keeps a UI element over a building of the tile world: at the UI position of its pivot plus an offset in world units.</summary>
public class UIBuildingFollow : Component
{
    /// <summary>Where an element that follows nothing waits, off screen.</summary>
    public static readonly Vector3 OffScreen = new(-10000f, 0f, 0f);

    /// <summary>The building followed; 0 follows none.</summary>
    public int buildingId;

    /// <summary>Added to the building's pivot, in world units.</summary>
    public Vector3 offset;

    public void UpdatePos()
    {
        var world = TileWorld.Instance;
        if (buildingId == 0 || world is null || !world.IsAlive || !world.buildingInfoDict.TryGetValue(buildingId, out var info))
        {
            return;
        }
        Transform.Position = world.WorldPosToUIPos(info.pos + offset);
    }

    protected override void Awake() => Transform.Position = OffScreen;

    protected override void Update() => UpdatePos();
}
