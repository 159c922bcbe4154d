using System.Numerics;
using Engine.Scene;
using Plinthar.Hub.Resource;
using World.Scripts.Controllers;
using World.Scripts.Data;
using AnimationClip = Engine.Animation.AnimationClip;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>Preview copies by the negated id of their building.</summary>
    public readonly Dictionary<int, Building> previewBuildings = new(100);

    /// <summary>
    /// The rows and dummies of preview copies, by negated id: kept apart from the building table, whose negative ids
    /// are real buildings of their own.
    /// </summary>
    private readonly Dictionary<int, BuildingInfo> previewInfoDict = new();
    private readonly Dictionary<int, int> previewDummyDict = new();

    /// <summary>Plays that remove their building when they end, by controller: the building id travels apart from <c>paramInt</c>.</summary>
    private readonly Dictionary<BuildingController, int> pendingRemovals = new();

    private Action<BuildingController>? animCompletedCallback;

    /// <summary>The pivot of a building, or (0, 0, 0) for an id without a row.</summary>
    public Vector3 GetBuildingPos(int buildingId) => buildingInfoDict.TryGetValue(buildingId, out var info) ? info.pos : Vector3.Zero;

    public BuildingInfo? GetBuildingInfo(int buildingId) => buildingInfoDict.TryGetValue(buildingId, out var info) ? info : null;

    /// <summary>The live node of a building whose record exists, else none.</summary>
    public BuildingController? GetBuildingController(int buildingId) =>
        buildingDict.TryGetValue(buildingId, out var b) && b.controller is not null && b.controller.IsAlive ? b.controller : null;

    /// <summary>Draws a building's tiles at another building's pivot (dummy above 0), or clears that; both need table rows.</summary>
    public void SetBuildingDummy(int buildingId, int dummyId)
    {
        if (!buildingInfoDict.ContainsKey(buildingId) || !buildingInfoDict.ContainsKey(dummyId))
        {
            return;
        }
        if (dummyId > 0)
        {
            buildingDummyDict[buildingId] = dummyId;
        }
        else
        {
            buildingDummyDict.Remove(buildingId);
        }
    }

    /// <summary>
    /// Plays a shown building's appear or disappear animation and answers its table time (0 without a record). A building
    /// that is not shown is removed at once when <paramref name="autoRemove"/> asks for it.
    /// </summary>
    public float PlayAnim(float duration, int buildingId, bool appear, int colorFrom, int colorTo, bool autoRemove)
    {
        if (buildingDict.TryGetValue(buildingId, out var building) && IsShown(building))
        {
            var record = appear ? building.info!.appearAnimInfo : building.info!.disappearAnimInfo;
            PlayAnim(duration, building, record?.animation, record?.effect, colorFrom, colorTo, autoRemove);
            return record?.time ?? 0f;
        }
        if (autoRemove)
        {
            RemoveBuilding(buildingId);
        }
        return 0f;
    }

    /// <summary>Shows a copy of a building, at its own place or at building <paramref name="nodeId"/>'s pivot, and plays its appear animation.</summary>
    public void AddBuildingPreview(int buildingId, int nodeId)
    {
        int key = -buildingId;
        if (previewBuildings.ContainsKey(key) || !buildingDict.TryGetValue(buildingId, out var building))
        {
            return;
        }
        var clone = new Building(building._capacity)
        {
            isClone = true,
            id = building.id,
            info = building.info,
            spriteMaterial = building.spriteMaterial,
            colorIndex = 0,
        };
        foreach (var tile in building.tiles)
        {
            // the copy is of plain records: the kinds that need the motion record are left out of previews
            if (tile.type is TileType.Spine or TileType.Role or TileType.Audio || (tile.type >= TileType.NestedMove && tile.type <= TileType.ExtensionMove))
            {
                continue;
            }
            clone.tiles.Add(tile.Clone(clone));
        }
        previewBuildings.Add(key, clone);
        if (nodeId > 0)
        {
            previewInfoDict[key] = building.info!;
            if (buildingInfoDict.ContainsKey(nodeId))
            {
                previewDummyDict[key] = nodeId;
            }
        }
        BindBuildingController(clone);
        foreach (var tile in clone.tiles)
        {
            if (ignoreTypeSet.Contains(tile.type))
            {
                ignoreTileList.Add(tile);
            }
            else
            {
                LoadRes(tile);
            }
        }
        var appear = building.info!.appearAnimInfo;
        PlayAnim(1f, clone, appear?.animation, appear?.effect, -1, -1, false);
    }

    public void RemoveBuildingPreview(int buildingId)
    {
        int key = -buildingId;
        if (!previewBuildings.Remove(key, out var clone))
        {
            return;
        }
        previewInfoDict.Remove(key);
        previewDummyDict.Remove(key);
        PurgeIgnored(clone);
        foreach (var tile in clone.tiles)
        {
            UnloadRes(tile);
        }
        UnbindBuildingController(clone);
    }

    private void PlayAnim(float duration, Building building, string? animationPath, string? effectPath, int colorFrom, int colorTo, bool autoRemove)
    {
        var controller = building.controller!;
        AnimationClip? clip = null;
        if (!string.IsNullOrEmpty(animationPath))
        {
            clip = ResourceMgr.LoadResource<AnimationClip>(animationPath, null);
            if (clip is not null)
            {
                duration = clip.length;
            }
        }
        SceneObject? effect = string.IsNullOrEmpty(effectPath) ? null : CommonScenePool.Get(effectPath, false);
        animCompletedCallback ??= AnimCompletedCallback;
        controller.Play(duration, clip, effect, animCompletedCallback, autoRemove ? building.id : -1);
        // set after Play: starting a play ends the one before, whose removal is settled by its own callback
        if (autoRemove && !building.isClone)
        {
            pendingRemovals[controller] = building.id;
        }
        if (colorFrom != -1 && colorTo != -1)
        {
            controller.AppendColorAnim(building.tiles, ColorAt(colorFrom), ColorAt(colorTo));
        }
    }

    /// <summary>A building's play ended: its effect goes back to the pool, and a building asked to go is removed.</summary>
    private void AnimCompletedCallback(BuildingController controller)
    {
        if (controller.animEffect is { } effect && effect.IsAlive)
        {
            CommonScenePool.Recycle(effect);
        }
        if (pendingRemovals.Remove(controller, out int id))
        {
            RemoveBuilding(id);
        }
    }

    /// <summary>The row that places a preview's tiles and the dummy it is drawn at, from the preview's own tables.</summary>
    private bool TryPreviewDummy(int key, out BuildingInfo keyInfo, out int dummy)
    {
        dummy = 0;
        return previewInfoDict.TryGetValue(key, out keyInfo!) && previewDummyDict.TryGetValue(key, out dummy);
    }
}
