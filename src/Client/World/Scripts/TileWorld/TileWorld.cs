using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Framework.UI;
using Plinthar.Core;
using Plinthar.Hub.Resource;
using World.Scripts.Data;

namespace World.Scripts;

/// <summary>
/// The scene component that shows one isometric map, streamed in 4 x 4-unit blocks around its camera. At most one
/// exists at a time (<see cref="Instance"/>). Its concerns live in partial files beside this one: TileWorld.Data.cs
/// the tables and block files, TileWorld.Streaming.cs the shown rectangle and the blocks, TileWorld.Tiles.cs records
/// to scene objects, TileWorld.Buildings.cs building nodes and tints, TileWorld.Movers.cs walkers.
/// </summary>
public partial class TileWorld : Component
{
    public const string WORLD_NAME_PREFIX = "World";

    /// <summary>The world being shown, or none.</summary>
    public static TileWorld? Instance { get; private set; }

    /// <summary>The world directory, ending in "/": "Assets/World/Res/World" + id + "/".</summary>
    public string worldDir = "";

    /// <summary>Template of the sprite tiles.</summary>
    public string tilePath = TileWorldRoot.CommonPrefabDir + "Tile.prefab";

    /// <summary>Template of a building node.</summary>
    public string buildingPath = TileWorldRoot.CommonPrefabDir + "Building.prefab";

    /// <summary>Parent of all building nodes: the child "Tiles".</summary>
    public Transform? tileRoot;

    /// <summary>The world camera.</summary>
    public Camera? camera;

    /// <summary>The UI manager's camera.</summary>
    public Camera? uiCamera;

    public CameraController? cameraController;

    /// <summary>True from the end of <see cref="Init"/> until <see cref="Clear"/>.</summary>
    public bool active;

    public float minCameraSize = 5f;
    public float maxCameraSize = 10f;

    /// <summary>World time in seconds, advanced by the update.</summary>
    public float time;

    /// <summary>Time since the last scene-pool sweep.</summary>
    public float extraDelta;

    /// <summary>The world's own timer; its events run inside the world's update.</summary>
    public StrongTimer timer = new();

    /// <summary>The directory and template path of a world: ".../World{id}/" and ".../World{id}/Basic/World{id}.prefab".</summary>
    public static void GetWorldPrefabPath(int worldId, out string worldDir, out string worldPath)
    {
        string name = WORLD_NAME_PREFIX + worldId.ToString(CultureInfo.InvariantCulture);
        worldDir = TileWorldRoot.RootDir + name + "/";
        worldPath = worldDir + "Basic/" + name + ".prefab";
    }

    /// <summary>Whether the resource manager lists the world's template.</summary>
    public static bool ExistsWorld(int worldId)
    {
        GetWorldPrefabPath(worldId, out _, out string path);
        return ResourceMgr.Exists(path);
    }

    /// <summary>
    /// Builds the world of an id under the persistent root and makes it <see cref="Instance"/>. A world that cannot be
    /// made (no template, a missing or bad table) leaves nothing behind: the object is destroyed, the root camera is
    /// off and the global listener on again, the error is logged, and the result is none.
    /// </summary>
    public static TileWorld? Create(int worldId)
    {
        GetWorldPrefabPath(worldId, out string dir, out string path);
        var root = TileWorldRoot.WorldRoot;
        root.SetWorldShown(true);
        SceneObject? obj = null;
        try
        {
            obj = ResourceMgr.LoadSceneObject(path) ?? throw new InvalidDataException(path + ": the world template is missing");
            obj.Transform.SetParent(root.Transform, worldPositionStays: false);
            var world = obj.GetComponent<TileWorld>() ?? throw new InvalidDataException(path + ": the template has no TileWorld");
            world.Init(dir);
            Instance = world;
            return world;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or KeyNotFoundException or Engine.Templates.TemplateException)
        {
            if (obj is not null)
            {
                SceneObject.DestroyImmediate(obj);
            }
            root.SetWorldShown(false);
            EngineLog.Error("[TileWorld] world " + worldId.ToString(CultureInfo.InvariantCulture) + " cannot be made: " + ex.Message);
            return null;
        }
    }

    /// <summary>Reads the world's tables and sets up its camera, limits and pools; no block is loaded yet.</summary>
    public void Init(string dir)
    {
        tilePath = TileWorldRoot.CommonPrefabDir + "Tile.prefab";
        worldDir = dir;
        buildingPath = TileWorldRoot.CommonPrefabDir + "Building.prefab";
        tileRoot = Transform.Find("Tiles");
        if (tileRoot is null)
        {
            var tiles = new SceneObject("Tiles");
            tiles.Transform.SetParent(Transform, worldPositionStays: false);
            tileRoot = tiles.Transform;
        }
        time = 0f;
        buildingDummyDict.Clear();

        InitConfig();
        InitPath();
        InitEffect();
        InitWidget();

        worldMinBlockIndex = TileWorldUtil.GetBlockIndex(worldMinPos, 0f);
        worldMaxBlockIndex = TileWorldUtil.GetBlockIndex(worldMaxPos, 0f);

        uiCamera = UIManager.HaveInstance() ? UIManager.Instance.UICamera : null;
        camera = TileWorldRoot.WorldRoot.camera;
        cameraController = camera is not null ? camera.GetComponent<CameraController>() : null;
        if (cameraController is not null)
        {
            cameraController.Init();
            var screen = SceneObject.Runtime.Screen;
            float ratio = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
            cameraController.screenScale = ratio >= 1f ? ratio : 1f / ratio;
            bool poor = UtilsDevice.IsPoolPerformanceDevice();
            minCameraSize = poor ? 3.0f : 3.01f;
            maxCameraSize = poor ? 6.0f : 8.5f;
            cameraController.SetRoomMin(minCameraSize);
            cameraController.SetRoomMax(maxCameraSize);
            cameraController.SetBorder(worldMinPos.X, worldMinPos.Y, worldMaxPos.X - worldMinPos.X, worldMaxPos.Y - worldMinPos.Y);
        }

        CommonScenePool.EnsureCapacity(buildingPath, 1500, 3000);
        CommonScenePool.EnsureCapacity(tilePath, 4000, 6000);
        active = true;
    }

    /// <summary>Tears the world down: every block unloaded, its object destroyed, the root camera off, the timer cleared.</summary>
    public void Clear()
    {
        active = false;
        TempIdList.Clear();
        foreach (int key in previewBuildings.Keys)
        {
            TempIdList.Add(-key);
        }
        for (int i = 0; i < TempIdList.Count; i++)
        {
            RemoveBuildingPreview(TempIdList[i]);
        }
        TempIdList.Clear();
        TempIndexList.Clear();
        foreach (var index in tileDicts.Keys)
        {
            TempIndexList.Add(index);
        }
        for (int i = 0; i < TempIndexList.Count; i++)
        {
            UnloadBlock(TempIndexList[i]);
        }
        TempIndexList.Clear();
        ignoreTileList.Clear();
        pendingRemovals.Clear();
        ClearEffect();
        CommonScenePool.Update();
        if (SceneObject.IsAlive)
        {
            SceneObject.Destroy(SceneObject);
        }
        TileWorldRoot.WorldRoot.SetWorldShown(false);
        timer.Clear();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (camera is null || !camera.IsAlive || !active)
        {
            return;
        }
        float dt = SceneObject.Runtime.Time.DeltaTime;
        time += dt;
        if (!TryShow(camera.Transform.LocalPosition) && lazyLoadList.Count > 0)
        {
            while (lazyLoadList.Count > 0)
            {
                var index = lazyLoadList[^1];
                lazyLoadList.RemoveAt(lazyLoadList.Count - 1);
                if (LoadBlock(index))
                {
                    break;
                }
            }
        }
        UpdateRoles();
        UpdateMovers();
        timer.Update(dt);
        UpdateEvent();
        extraDelta += dt;
        if (extraDelta >= 0.2f)
        {
            extraDelta = 0f;
            CommonScenePool.Update();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Standing characters animate only inside the shown rectangle (a hair wider).</summary>
    private void UpdateRoles()
    {
        foreach (var role in roleSet)
        {
            if (!role.IsAlive || role.skeletonAnimation is not { } skeleton || !skeleton.IsAlive)
            {
                continue;
            }
            var p = role.Transform.Position;
            bool shown = minShowPos.X - 0.02f < p.X && p.X < maxShowPos.X + 0.02f && minShowPos.Y - 0.02f < p.Y && p.Y < maxShowPos.Y + 0.02f;
            if (skeleton.Enabled != shown)
            {
                skeleton.Enabled = shown;
            }
        }
    }
}
