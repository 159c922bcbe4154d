using System.Globalization;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Framework.Utilities;
using Plinthar.Core;
using Plinthar.Hub.Resource;
using World.Scripts.Controllers;
using World.Scripts.Data;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>The default building: always shown, always unlocked.</summary>
    public const int DEFAULT_VALUE = 0;
    public const string DEFAULT_NAME = "0";

    public const string AUDIO_TYPE = "Audio";
    public const string AUDIO_PARAM = "OffMusic";

    public static readonly CommonObjectPoolArray BuildingPoolArray = new([55, 515, 1500, 6000], 2000, static size => new Building(size));
    public static readonly CommonObjectPool BigTilePool = new(2000, static () => new BigTile());

    /// <summary>Every building with at least one tile in a loaded block.</summary>
    public readonly Dictionary<int, Building> buildingDict = new(1000);

    /// <summary>The buildings the scripts added: true when unlocked.</summary>
    public readonly Dictionary<int, bool> unlockBuildings = new(3000);

    /// <summary>Shared tiles of the map by (negative) id.</summary>
    public readonly Dictionary<int, BigTile> bigTileDict = new(500);

    /// <summary>Shared tiles of preview copies, kept apart from the map's own negative ids.</summary>
    public readonly Dictionary<int, BigTile> previewBigTileDict = new(100);

    /// <summary>Kinds that adding a building defers to <see cref="ignoreTileList"/>.</summary>
    public readonly HashSet<TileType> ignoreTypeSet = new(10);

    public readonly List<Tile> ignoreTileList = new(50);

    /// <summary>Standing characters, animated only while in view.</summary>
    public readonly HashSet<RoleController> roleSet = new(150);

    /// <summary>The audio tiles' components while loaded.</summary>
    public readonly HashSet<Component> audioSet = new(10);

    public bool mute;

    /// <summary>Tints of sprite tiles: entry 0 unlocked, entry 1 locked. A setting of the world template.</summary>
    public Color[] spriteColors = [Color.white, new Color(0.55f, 0.55f, 0.55f, 1f)];

    /// <summary>Entry 0 the sprite material of buildings with an id of 0 or more, entry 1 of negative ids.</summary>
    public Material?[] spriteMaterials = [];

    /// <summary>Called with (node, type, param, value) when an extension tile or a sounding audio tile is loaded.</summary>
    public Action<SceneObject?, string, string, float>? onLoad;

    /// <summary>The same when such a tile is unloaded.</summary>
    public Action<SceneObject?, string, string, float>? onUnload;

    /// <summary>From now on, tiles of this kind wait on a list when a building is added, until <see cref="ReloadIgnoreTiles"/>.</summary>
    public void AddIgnoreType(TileType tileType) => ignoreTypeSet.Add(tileType);

    public void ClearIgnoreTypeSet() => ignoreTypeSet.Clear();

    /// <summary>Loads every deferred tile in list order and empties the list; the deferred kinds stay in force.</summary>
    public void ReloadIgnoreTiles()
    {
        for (int i = 0; i < ignoreTileList.Count; i++)
        {
            var tile = ignoreTileList[i];
            // released and removed tiles are purged from the list; a tile shown meanwhile is not made twice
            if (tile.building is not null && tile.component is null && IsUnlockBuilding(tile.building.id, tile.building.isClone))
            {
                LoadRes(tile);
            }
        }
        ignoreTileList.Clear();
    }

    /// <summary>Mutes or unmutes the playing audio tiles; audio tiles loaded later take the same state.</summary>
    public void SetMute(bool flag)
    {
        mute = flag;
        foreach (var source in audioSet)
        {
            SetSourceMute(source, flag);
        }
    }

    public static bool IsBigTile(Tile tile) => tile.id < 0;

    /// <summary>Building 0 always; any other while the scripts have it added, locked or not.</summary>
    public bool IsUnlockBuilding(int id) => id == DEFAULT_VALUE || unlockBuildings.ContainsKey(id);

    /// <summary>0 for building 0 and for added unlocked buildings, 1 for added locked ones, -1 for those not added.</summary>
    public int GetUnlockBuildingValue(int id)
    {
        if (id == DEFAULT_VALUE)
        {
            return 0;
        }
        return unlockBuildings.TryGetValue(id, out bool unlocked) ? GetUnlockValue(unlocked) : -1;
    }

    public static int GetUnlockValue(bool flag) => flag ? 0 : 1;

    /// <summary>Joins a read tile to its building, creating the building record (and its node, when shown) on its first tile.</summary>
    private void BindBuilding(Tile tile, int buildingId)
    {
        if (buildingBinder is not null)
        {
            buildingBinder(tile, buildingId);
            return;
        }
        if (!buildingDict.TryGetValue(buildingId, out var building))
        {
            if (!buildingInfoDict.TryGetValue(buildingId, out var info))
            {
                // a block naming a building the table lacks: the tile stays unbound and is never shown
                LogHelper.E("[TileWorld] tile " + tile.id.ToString(CultureInfo.InvariantCulture) + " names building "
                    + buildingId.ToString(CultureInfo.InvariantCulture) + ", which the building table lacks");
                tile.building = null;
                return;
            }
            building = (Building)BuildingPoolArray.Get(info.capacity)!;
            building.info = info;
            building.id = buildingId;
            building.isClone = false;
            building.controller = null;
            building.colorIndex = 0;
            buildingDict.Add(buildingId, building);
            int value = GetUnlockBuildingValue(buildingId);
            if (value != -1)
            {
                BindBuildingController(building);
                building.colorIndex = value;
            }
        }
        building.tiles.Add(tile);
        tile.building = building;
    }

    /// <summary>After a block was read: loads the tiles of shown buildings, in the order of the file's rows.</summary>
    private void LoadBlockRes(DictionaryEx tileDict)
    {
        foreach (var tile in tileDict.Values)
        {
            if (tile.building is not null && IsUnlockBuilding(tile.building.id))
            {
                LoadRes(tile);
            }
        }
    }

    /// <summary>Makes a tile's scene object by its kind, places it under its building and keeps its component.</summary>
    public void LoadRes(Tile tile)
    {
        var building = tile.building;
        if (building is null)
        {
            return;
        }
        BigTile? big = null;
        if (IsBigTile(tile))
        {
            var dict = BigTiles(tile);
            if (dict.TryGetValue(tile.id, out big))
            {
                big.count++;
                tile.component = big.tile.component;
                return;
            }
            big = (BigTile)BigTilePool.Get()!;
            big.count = 1;
            dict.Add(tile.id, big);
        }
        var component = MakeObject(tile, building);
        if (big is not null)
        {
            big.tile.component = component;
        }
        tile.component = component;
    }

    /// <summary>Takes a tile's scene object back, by its kind; a shared tile only when its last block tile goes.</summary>
    public void UnloadRes(Tile tile)
    {
        if (tile.component is null)
        {
            return;
        }
        var component = tile.component;
        if (IsBigTile(tile))
        {
            tile.component = null;
            var dict = BigTiles(tile);
            if (dict.TryGetValue(tile.id, out var big))
            {
                big.count--;
                if (big.count > 0)
                {
                    return;
                }
                dict.Remove(tile.id);
                component = big.tile.component;
                big.tile.component = null;
                BigTilePool.Recycle(big);
            }
        }
        bool live = component is not null && component.IsAlive;
        if (tile.isTweening)
        {
            if (live)
            {
                SetColor(component, ColorAt(0));
            }
            tile.isTweening = false;
        }
        bool destroyed = false;
        switch (tile.type)
        {
            case TileType.Role:
                if (live && component is RoleController role)
                {
                    roleSet.Remove(role);
                }
                break;
            case TileType.NestedMove:
            case TileType.SpineMove:
            case TileType.RoleMove:
                RemoveMover(tile);
                break;
            case TileType.ExtensionMove:
                RemoveMover(tile);
                Unloaded(component, live, tile);
                break;
            case TileType.Extension:
                Unloaded(component, live, tile);
                break;
            case TileType.Audio:
                if (live && tile.numParam > 0f)
                {
                    CallScript(onUnload, component!.SceneObject, AUDIO_TYPE, AUDIO_PARAM, tile.numParam);
                }
                if (component is not null)
                {
                    audioSet.Remove(component);
                }
                break;
            case TileType.Prefab:
                if (live)
                {
                    SceneObject.Destroy(component!.SceneObject);
                    destroyed = true;
                }
                break;
        }
        if (live && !destroyed)
        {
            CommonScenePool.Recycle(component!.SceneObject);
        }
        tile.component = null;
    }

    /// <summary>Releases the tiles of a block that leaves: scene objects, building records, and the records themselves.</summary>
    private void ReleaseBlockTiles(DictionaryEx tileDict)
    {
        foreach (var tile in tileDict.Values)
        {
            var building = tile.building;
            if (building is not null)
            {
                if (IsUnlockBuilding(building.id))
                {
                    UnloadRes(tile);
                }
                building.tiles.Remove(tile);
                if (building.tiles.Count == 0)
                {
                    buildingDict.Remove(building.id);
                    if (building.controller is not null && building.controller.IsAlive)
                    {
                        UnbindBuildingController(building);
                    }
                    building.controller = null;
                    building.info = null;
                    building.spriteMaterial = null;
                    BuildingPoolArray.Recycle(building._capacity, building);
                }
                tile.building = null;
            }
            if (ignoreTileList.Count > 0)
            {
                // a deferred tile must not be loaded after its record went back to the pool
                ignoreTileList.Remove(tile);
            }
            ReturnRecord(tile);
        }
    }

    private static void ReturnRecord(Tile tile)
    {
        tile.component = null;
        switch (tile.type)
        {
            case TileType.Tile:
            case TileType.TilePrefab:
            case TileType.Item:
                TilePool.Recycle(tile);
                break;
            case TileType.Spine:
            case TileType.Role:
            case TileType.Audio:
                MotionTilePool.Recycle(tile);
                break;
            case TileType.NestedMove:
            case TileType.SpineMove:
            case TileType.RoleMove:
            case TileType.ExtensionMove:
                if (tile is MotionTile motion)
                {
                    if (motion.moverData is not null)
                    {
                        motion.moverData.route = null;
                        MoverDataPool.Recycle(motion.moverData);
                        motion.moverData = null;
                    }
                    MotionTilePool.Recycle(motion);
                }
                break;
            default:
                TilePool.Recycle(tile);
                break;
        }
    }

    private Dictionary<int, BigTile> BigTiles(Tile tile) => tile.building is { isClone: true } ? previewBigTileDict : bigTileDict;

    private Component MakeObject(Tile tile, Building building)
    {
        SceneObject go;
        Component? component;
        switch (tile.type)
        {
            case TileType.Tile:
            case TileType.Item:
            {
                go = CommonScenePool.Get(tilePath, false);
                var renderer = go.GetComponent<SpriteRenderer>();
                if (renderer is not null)
                {
                    renderer.sprite = ResourceMgr.LoadResource<Sprite>(tile.path, null);
                    renderer.color = ColorAt(building.colorIndex);
                    if (building.spriteMaterial is not null && !ReferenceEquals(renderer.sharedMaterial, building.spriteMaterial))
                    {
                        renderer.sharedMaterial = building.spriteMaterial;
                    }
                }
                component = renderer;
                break;
            }
            case TileType.TilePrefab:
                go = Pooled(tile.path, 1000, 2000, false);
                component = go.Transform;
                break;
            case TileType.Nested:
            case TileType.NestedMove:
                go = Pooled(tile.path, 5, 10, UtilsDevice.IsPoolPerformanceDevice());
                component = go.Transform;
                if (tile.type == TileType.NestedMove)
                {
                    AddMover(tile, go.Transform, null);
                }
                break;
            case TileType.Spine:
            case TileType.SpineMove:
            {
                go = Pooled(tile.path, 5, 10, false);
                var spine = go.GetComponent<SpineController>();
                spine?.SetAnimation(((MotionTile)tile).animation, true);
                component = spine;
                if (tile.type == TileType.SpineMove)
                {
                    AddMover(tile, go.Transform, null);
                }
                break;
            }
            case TileType.Role:
            case TileType.RoleMove:
            {
                go = Pooled(tile.path, 100, 200, false);
                var role = go.GetComponent<RoleController>();
                var motion = (MotionTile)tile;
                role?.SetSkin(motion.skin, false);
                if (tile.type == TileType.Role)
                {
                    if (role is not null)
                    {
                        role.SetAnimation(motion.animation, true);
                        roleSet.Add(role);
                    }
                }
                else
                {
                    if (role?.skeletonAnimation is { } skeleton && skeleton.IsAlive)
                    {
                        skeleton.Enabled = true;
                    }
                    AddMover(tile, go.Transform, role);
                }
                component = role;
                break;
            }
            case TileType.Extension:
            case TileType.ExtensionMove:
            {
                go = Pooled(tile.path, 5, 10, false);
                var extension = go.GetComponent<ExtensionController>();
                CallScript(onLoad, go, extension?.type ?? "", tile.param, 0f);
                if (tile.type == TileType.ExtensionMove)
                {
                    AddMover(tile, go.Transform, null);
                }
                component = extension;
                break;
            }
            case TileType.Audio:
            {
                go = Pooled(tile.path, 5, 10, false);
                component = AudioSourceOf(go, (MotionTile)tile);
                if (tile.numParam > 0f)
                {
                    CallScript(onLoad, go, AUDIO_TYPE, AUDIO_PARAM, tile.numParam);
                }
                break;
            }
            case TileType.Prefab:
                go = ResourceMgr.LoadResource<SceneObject>(tile.path, null) ?? new SceneObject(tile.path);
                component = go.Transform;
                break;
            default:
            {
                go = Pooled(tile.path, 10, 20, false);
                var collider = go.GetComponent<ColliderController>();
                collider?.SetSize(tile.param);
                component = go.Transform;
                break;
            }
        }
        // a template without the controller its kind names still goes back to its pool through its node
        component ??= go.Transform;
        if (!go.ActiveSelf)
        {
            go.SetActive(true);
        }
        var parent = building.controller is not null && building.controller.IsAlive ? building.controller.rootNode ?? building.controller.Transform : tileRoot;
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalScale = tile.scale;
        InitBuildingPosition(tile, go.Transform);
        return component;
    }

    /// <summary>An instance of a template from the scene pool, sizing the pool before the path's first use.</summary>
    private static SceneObject Pooled(string path, int free, int total, bool weakened)
    {
        if (CommonScenePool.Find(path) is null)
        {
            CommonScenePool.EnsureCapacity(path, free, total);
        }
        return CommonScenePool.Get(path, weakened);
    }

    /// <summary>A tile's place under its building: its position less the pivot, shifted to a dummy building's pivot when one is set.</summary>
    private void InitBuildingPosition(Tile tile, Transform node)
    {
        if (tile.type == TileType.RoleMove)
        {
            node.LocalPosition = Mover.FARAWAY_POS;
            return;
        }
        var building = tile.building!;
        var local = tile.pos - building.info!.pos;
        if (building.isClone)
        {
            if (TryPreviewDummy(-building.id, out var previewInfo, out int previewDummy) && buildingInfoDict.TryGetValue(previewDummy, out var at))
            {
                local += at.pos - previewInfo.pos;
            }
        }
        else if (buildingDummyDict.TryGetValue(building.id, out int dummy) && buildingInfoDict.TryGetValue(dummy, out var dummyInfo))
        {
            local += dummyInfo.pos - building.info.pos;
        }
        node.LocalPosition = local;
    }

    private Color ColorAt(int index) => (uint)index < (uint)spriteColors.Length ? spriteColors[index] : Color.white;

    private void Unloaded(Component? component, bool live, Tile tile)
    {
        if (live && component is ExtensionController extension)
        {
            CallScript(onUnload, extension.SceneObject, extension.type, tile.param, 0f);
        }
    }

    /// <summary>Calls a script callback; a failing script is reported and the world streams on.</summary>
    private static void CallScript(Action<SceneObject?, string, string, float>? callback, SceneObject? node, string type, string param, float value)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(node, type, param, value);
        }
        catch (Exception ex)
        {
            LogHelper.E("[TileWorld] a load callback failed: " + ex.Message);
        }
    }
}
