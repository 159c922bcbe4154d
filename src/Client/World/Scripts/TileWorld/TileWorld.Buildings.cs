using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using World.Scripts.Controllers;
using World.Scripts.Data;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>Scratch list of the renderer lookup below a tile; emptied after each use.</summary>
    public static readonly List<SpriteRenderer> TempSpriteRendererList = new(200);

    /// <summary>Buildings whose tiles are drawn displaced to another building's pivot: id to dummy id.</summary>
    public readonly Dictionary<int, int> buildingDummyDict = new();

    /// <summary>Materials that replace a building's default sprite material.</summary>
    public readonly Dictionary<int, Material> buildingMaterialDict = new(20);

    /// <summary>
    /// Adds a building to the shown ones (locked or unlocked), or only changes its flag and tint index when it is added
    /// already; tiles drawn before keep their tint. Building 0 is always shown: only its tint index changes.
    /// </summary>
    public void AddBuilding(int buildingId, bool unlocked)
    {
        buildingDict.TryGetValue(buildingId, out var building);
        if (building is not null)
        {
            building.colorIndex = GetUnlockValue(unlocked);
        }
        if (buildingId == DEFAULT_VALUE)
        {
            return;
        }
        if (unlockBuildings.ContainsKey(buildingId))
        {
            unlockBuildings[buildingId] = unlocked;
            return;
        }
        unlockBuildings.Add(buildingId, unlocked);
        if (building is null)
        {
            return;
        }
        if (building.controller is null || !building.controller.IsAlive)
        {
            BindBuildingController(building);
        }
        foreach (var tile in building.tiles)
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
    }

    /// <summary>Hides an added building: its tiles and node go; its record stays while its tiles are in loaded blocks.</summary>
    public void RemoveBuilding(int buildingId)
    {
        if (!unlockBuildings.Remove(buildingId))
        {
            return;
        }
        if (!buildingDict.TryGetValue(buildingId, out var building))
        {
            return;
        }
        PurgeIgnored(building);
        foreach (var tile in building.tiles)
        {
            UnloadRes(tile);
        }
        if (building.controller is not null && building.controller.IsAlive)
        {
            UnbindBuildingController(building);
        }
    }

    /// <summary>The building's record while any of its tiles is in a loaded block, else none.</summary>
    public Building? GetBuilding(int buildingId) => buildingDict.TryGetValue(buildingId, out var building) ? building : null;

    /// <summary>The material a building's sprite tiles use: its replacement, else the default for its id's sign.</summary>
    public Material? GetSpriteMaterial(int buildingId)
    {
        if (buildingMaterialDict.TryGetValue(buildingId, out var material))
        {
            return material;
        }
        int index = buildingId < 0 ? 1 : 0;
        return index < spriteMaterials.Length ? spriteMaterials[index] : null;
    }

    /// <summary>The building becomes shown: a node from the scene pool under the tile root, at its pivot.</summary>
    private void BindBuildingController(Building building)
    {
        var info = building.info!;
        var node = CommonScenePool.Get(buildingPath, false);
        node.Name = info.name;
        if (!node.ActiveSelf)
        {
            node.SetActive(true);
        }
        node.Transform.SetParent(tileRoot, worldPositionStays: false);
        node.Transform.LocalPosition = info.pos;
        var controller = node.GetComponent<BuildingController>();
        if (controller is null)
        {
            controller = node.AddComponent<BuildingController>();
            controller.rootNode = node.Transform;
            controller.widgetNode = node.Transform;
        }
        building.controller = controller;
        building.spriteMaterial = GetSpriteMaterial(building.id);
        if (building.isClone)
        {
            // a preview shares its building's id: the widgets stay the building's own
            return;
        }
        if (info.widgetCount > 0)
        {
            AddWidgetsForBuilding(building);
        }
        UpdateBuildWidgetActive(building.id);
    }

    /// <summary>The building stops being shown: its play ends and its node goes back to the pool.</summary>
    private void UnbindBuildingController(Building building)
    {
        if (!building.isClone && building.info is { widgetCount: > 0 })
        {
            RemoveWidgetsForBuilding(building);
        }
        var controller = building.controller;
        building.controller = null;
        if (controller is not null && controller.IsAlive)
        {
            controller.Stop();
            CommonScenePool.Recycle(controller.SceneObject);
        }
        if (!building.isClone)
        {
            UpdateBuildWidgetActive(building.id);
        }
    }

    private void PurgeIgnored(Building building)
    {
        for (int i = ignoreTileList.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(ignoreTileList[i].building, building))
            {
                ignoreTileList.RemoveAt(i);
            }
        }
    }

    private bool IsUnlockBuilding(int id, bool isClone) => isClone || IsUnlockBuilding(id);

    /// <summary>
    /// Colours what a tile shows: a sprite renderer itself, or every sprite renderer below a transform (inactive ones
    /// too). Anything else, or nothing, is left alone.
    /// </summary>
    public static void SetColor(Component? component, Color color)
    {
        if (component is null || !component.IsAlive)
        {
            return;
        }
        if (component is SpriteRenderer renderer)
        {
            renderer.color = color;
            return;
        }
        if (component is Transform transform)
        {
            transform.SceneObject.GetComponentsInChildren(TempSpriteRendererList, includeInactive: true);
            for (int i = 0; i < TempSpriteRendererList.Count; i++)
            {
                TempSpriteRendererList[i].color = color;
            }
            TempSpriteRendererList.Clear();
        }
    }
}
