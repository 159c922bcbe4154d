using System.Numerics;
using Engine.Scene;
using World.Scripts.Data;

namespace World.Scripts;

public partial class TileWorld
{
    public const string ENERGY_PATH = TileWorldRoot.CommonPrefabDir + "Energy.prefab";

    /// <summary>Scratch result of <see cref="SetWidgetActive"/>: valid until the next call.</summary>
    public static readonly List<Vector3> TempWidgetList = new(200);

    /// <summary>One kind of widget (a template path): its object per building, whether the kind is shown, its parent.</summary>
    public sealed class Widget
    {
        /// <summary>Building id to the widget's object for it, or none while it is not shown.</summary>
        public readonly Dictionary<int, SceneObject?> objects = new(100);

        public bool active;

        /// <summary>Where the kind's objects are placed (at the building's pivot), or none: under the building's widget node.</summary>
        public Transform? parent;
    }

    /// <summary>Widget kinds by template path.</summary>
    public readonly Dictionary<string, Widget> widgetDict = new(10, StringComparer.Ordinal);

    public string energyPath = ENERGY_PATH;

    /// <summary>Per building, the build widgets' switches by widget path.</summary>
    public readonly Dictionary<int, Dictionary<string, bool>> buildingEnergyDict = new();

    /// <summary>Master switch of the build widgets.</summary>
    public bool energyActive = true;

    /// <summary>
    /// Registers a widget kind for a building and shows it when the kind is active and the building shown. The kind's
    /// <paramref name="initActive"/> and <paramref name="parent"/> apply to the kind as a whole, for every building.
    /// </summary>
    public void AddWidget(int buildingId, string widgetPath, Transform? parent, bool initActive)
    {
        var widget = GetOrCreateWidget(widgetPath);
        widget.active = initActive;
        widget.parent = parent;
        if (widget.objects.ContainsKey(buildingId) || !buildingInfoDict.TryGetValue(buildingId, out var info))
        {
            return;
        }
        widget.objects.Add(buildingId, null);
        info.widgetCount++;
        if (widget.active && buildingDict.TryGetValue(buildingId, out var building) && IsShown(building))
        {
            AddWidgetForBuilding(building, widgetPath, widget);
        }
    }

    public void RemoveWidget(int buildingId, string widgetPath)
    {
        if (!widgetDict.TryGetValue(widgetPath, out var widget) || !widget.objects.Remove(buildingId, out var obj))
        {
            return;
        }
        if (buildingInfoDict.TryGetValue(buildingId, out var info))
        {
            info.widgetCount--;
        }
        if (SceneObject.IsLive(obj))
        {
            CommonScenePool.Recycle(obj);
        }
    }

    public SceneObject? GetWidgetNode(int buildingId, string widgetPath) =>
        widgetDict.TryGetValue(widgetPath, out var widget) && widget.objects.TryGetValue(buildingId, out var obj) && SceneObject.IsLive(obj) ? obj : null;

    /// <summary>
    /// Shows or hides a widget kind on every shown building that has it; switching off answers the UI positions of the
    /// widgets just hidden, in the order of the entries (a shared list, valid until the next call).
    /// </summary>
    public List<Vector3> SetWidgetActive(string widgetPath, bool active)
    {
        var widget = GetOrCreateWidget(widgetPath);
        TempWidgetList.Clear();
        if (widget.active == active)
        {
            return TempWidgetList;
        }
        widget.active = active;
        TempIdList.Clear();
        foreach (int id in widget.objects.Keys)
        {
            TempIdList.Add(id);
        }
        for (int i = 0; i < TempIdList.Count; i++)
        {
            int id = TempIdList[i];
            if (!buildingDict.TryGetValue(id, out var building) || !IsShown(building))
            {
                continue;
            }
            if (active)
            {
                AddWidgetForBuilding(building, widgetPath, widget);
                continue;
            }
            var obj = widget.objects[id];
            if (!SceneObject.IsLive(obj))
            {
                // an entry without an object (its build switch is off) has nothing to hide
                continue;
            }
            TempWidgetList.Add(WorldPosToUIPos(obj!.Transform.Position));
            CommonScenePool.Recycle(obj);
            widget.objects[id] = null;
        }
        TempIdList.Clear();
        return TempWidgetList;
    }

    public void SetBuildWidgetActive(string widgetPath, int buildingId, bool a)
    {
        if (!buildingEnergyDict.TryGetValue(buildingId, out var switches))
        {
            switches = new Dictionary<string, bool>(StringComparer.Ordinal);
            buildingEnergyDict.Add(buildingId, switches);
        }
        switches[widgetPath] = a;
        UpdateBuildWidgetActive(buildingId);
    }

    public void SetEnergyWidgetActiveAll(bool a)
    {
        energyActive = a;
        foreach (int id in buildingEnergyDict.Keys)
        {
            UpdateBuildWidgetActive(id);
        }
    }

    public void AddEnergyWidget(int buildingId) => AddWidget(buildingId, energyPath, widgetRoot, false);

    public void RemoveEnergyWidget(int buildingId) => RemoveWidget(buildingId, energyPath);

    public SceneObject? GetEnergyWidgetNode(int buildingId) => GetWidgetNode(buildingId, energyPath);

    /// <summary>Brings a building's build widgets in line with their switches, the master switch and whether it is shown.</summary>
    public void UpdateBuildWidgetActive(int buildingId)
    {
        if (!buildingEnergyDict.TryGetValue(buildingId, out var switches))
        {
            return;
        }
        buildingDict.TryGetValue(buildingId, out var building);
        foreach (var (path, on) in switches)
        {
            var widget = GetOrCreateWidget(path);
            widget.active = true;
            widget.parent = widgetRoot;
            if (on && energyActive && building is not null && IsShown(building))
            {
                AddWidgetForBuilding(building, path, widget);
            }
            else if (widget.objects.TryGetValue(buildingId, out var obj))
            {
                if (SceneObject.IsLive(obj))
                {
                    CommonScenePool.Recycle(obj);
                }
                widget.objects[buildingId] = null;
            }
        }
    }

    private void InitWidget()
    {
        widgetRoot = Transform.Find("Widgets")?.Find("Root");
        energyPath = ENERGY_PATH;
        if (ResourceMgrHas(energyPath))
        {
            CommonScenePool.EnsureCapacity(energyPath, 100, 200);
        }
    }

    private Widget GetOrCreateWidget(string path)
    {
        if (!widgetDict.TryGetValue(path, out var widget))
        {
            widget = new Widget();
            widgetDict.Add(path, widget);
        }
        return widget;
    }

    /// <summary>
    /// Places the kind's object for a shown building: under the kind's parent at the building's pivot, else under the
    /// building's widget node; named after the template and the building. An entry that holds a live object keeps it.
    /// </summary>
    private void AddWidgetForBuilding(Building building, string path, Widget widget)
    {
        if (widget.objects.TryGetValue(building.id, out var existing) && SceneObject.IsLive(existing))
        {
            return;
        }
        var obj = CommonScenePool.Get(path, false);
        if (!obj.ActiveSelf)
        {
            obj.SetActive(true);
        }
        if (widget.parent is not null && widget.parent.IsAlive)
        {
            obj.Transform.SetParent(widget.parent, worldPositionStays: false);
            obj.Transform.LocalPosition = building.info!.pos;
        }
        else
        {
            var node = building.controller!.widgetNode ?? building.controller.Transform;
            obj.Transform.SetParent(node, worldPositionStays: false);
            obj.Transform.LocalPosition = Vector3.Zero;
        }
        string name = obj.Name;
        int cut = name.IndexOf('_');
        obj.Name = (cut >= 0 ? name[..cut] : name) + "_" + building.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        widget.objects[building.id] = obj;
    }

    /// <summary>When a building's node is bound: the objects of its active widget kinds.</summary>
    private void AddWidgetsForBuilding(Building building)
    {
        foreach (var (path, widget) in widgetDict)
        {
            if (widget.active && widget.objects.ContainsKey(building.id))
            {
                AddWidgetForBuilding(building, path, widget);
            }
        }
    }

    /// <summary>When a building's node is unbound: its widget objects go back to the pool; the entries stay.</summary>
    private void RemoveWidgetsForBuilding(Building building)
    {
        foreach (var widget in widgetDict.Values)
        {
            if (widget.objects.TryGetValue(building.id, out var obj) && obj is not null)
            {
                if (SceneObject.IsLive(obj))
                {
                    CommonScenePool.Recycle(obj);
                }
                widget.objects[building.id] = null;
            }
        }
    }

    private static bool IsShown(Building building) => building.controller is not null && building.controller.IsAlive;

    private static bool ResourceMgrHas(string path) => Plinthar.Hub.Resource.ResourceMgr.Exists(path);
}
