using Engine.Rendering;
using Engine.Scene;
using Framework.Utilities;

namespace Q4.Scripts.Common;

/// <summary>
/// Gives the renderers of a clinic object their drawing order from its floor and its height on the screen: a higher
/// floor draws above a lower one, and on one floor what stands lower draws in front. A chain of objects shares its
/// root's order; a locked root keeps its order until a forced update.
/// </summary>
public class AutoLayerSorting : Component
{
    public const int STEP_LAYER = 10000;
    public const int STEP_UNIT = 200;

    /// <summary>Longest chain followed; longer ones can only be loops.</summary>
    private const int MaxChain = 4096;

    private static readonly List<Renderer> _temp = new(32);
    private static readonly List<AutoLayerSorting> _tempSorting = new(32);

    /// <summary>Explicit order; 0 computes it from the position.</summary>
    public int SortingOrder;

    public int _floorLayer;

    public float _floorHeight;

    public AutoLayerSorting? _parent;

    public bool autoUpdate;

    public bool lockUpdate;

    public List<AutoLayerSorting> _children = new();

    private Renderer? _renderer;
    private Renderer[] _subRenderer = [];

    /// <summary>Finds the object's own renderer and the renderers below it that have no sorting of their own.</summary>
    public void UpdateRenderer()
    {
        _renderer = GetComponent<Renderer>();
        SceneObject.GetComponentsInChildren(_temp, includeInactive: true);
        int keep = 0;
        for (int i = 0; i < _temp.Count; i++)
        {
            if (_temp[i].SceneObject.GetComponent<AutoLayerSorting>() is null)
            {
                _temp[keep++] = _temp[i];
            }
        }
        _temp.RemoveRange(keep, _temp.Count - keep);
        _subRenderer = _temp.ToArray();
        _temp.Clear();
    }

    /// <summary>Recomputes and applies the order of the chain this object belongs to, from its root.</summary>
    public void UpdatePosition(bool force = false)
    {
        if (!IsAlive)
        {
            return;
        }
        var root = this;
        int steps = 0;
        while (root._parent is { } parent && !ReferenceEquals(parent, root))
        {
            if (!parent.IsAlive)
            {
                return;
            }
            if (++steps > MaxChain)
            {
                // only a chain written around SetParent can loop; refuse to follow it
                LogHelper.W("sorting chain of " + Name + " loops, not updated");
                return;
            }
            root = parent;
        }
        if (root.lockUpdate && !force)
        {
            return;
        }
        root.Apply(root.ComputeOrder(), 0);
    }

    public void CalculatePosition(bool updateRenderer = false)
    {
        if (updateRenderer)
        {
            UpdateRenderer();
        }
        UpdatePosition();
    }

    public void SetSortingOrder(int order)
    {
        SortingOrder = order;
        UpdatePosition();
    }

    public void setLayer(int layer)
    {
        _floorLayer = layer;
        UpdatePosition();
    }

    /// <summary>Joins the chain of <paramref name="parent"/>; a second, different parent or a parent below this object is refused.</summary>
    public void SetParent(AutoLayerSorting? parent)
    {
        if (_parent is not null)
        {
            if (!ReferenceEquals(_parent, parent))
            {
                LogHelper.W("set parent repeated, old:" + NameOf(_parent) + ", new:" + NameOf(parent));
            }
            return;
        }
        if (parent is null || ReferenceEquals(parent, this))
        {
            return;
        }
        if (ChainReaches(parent, this))
        {
            LogHelper.W("set parent refused, " + NameOf(parent) + " is already in the chain below " + NameOf(this));
            return;
        }
        _parent = parent;
        parent._children.Add(this);
        parent.UpdatePosition();
    }

    public void RemoveFromParent()
    {
        var old = _parent;
        if (old is null)
        {
            return;
        }
        _parent = null;
        old._children.Remove(this);
        old.UpdatePosition();
        SortingOrder = 0;
    }

    /// <summary>Locks or unlocks the sorting of an object and every active one below it, each after one last forced update.</summary>
    public static void SetLockUpdateOnTransform(Transform? transform, bool lockUpdate)
    {
        if (transform is null || !transform.IsAlive)
        {
            return;
        }
        transform.SceneObject.GetComponentsInChildren(_tempSorting);
        var own = transform.SceneObject.GetComponent<AutoLayerSorting>();
        if (own is not null && !_tempSorting.Contains(own))
        {
            _tempSorting.Insert(0, own);
        }
        // a copy of the list: the updates below may gather renderers, never sortings, but stay safe
        var list = _tempSorting.ToArray();
        _tempSorting.Clear();
        foreach (var sorting in list)
        {
            if (sorting.lockUpdate != lockUpdate)
            {
                sorting.UpdateRenderer();
                sorting.UpdatePosition(force: true);
                sorting.lockUpdate = lockUpdate;
            }
        }
    }

    protected override void Awake()
    {
        UpdateRenderer();
    }

    protected override void Start()
    {
        var parent = _parent;
        if (parent is not null && !ReferenceEquals(parent, this) && ChainReaches(parent, this))
        {
            LogHelper.W("set parent refused, " + NameOf(parent) + " is already in the chain below " + NameOf(this));
            _parent = null;
            parent = null;
        }
        UpdatePosition();
        if (parent is not null && !ReferenceEquals(parent, this) && parent.IsAlive && !parent._children.Contains(this))
        {
            parent._children.Add(this);
            parent.UpdatePosition();
        }
    }

    protected override void LateUpdate()
    {
        if (autoUpdate)
        {
            UpdatePosition();
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (ReferenceEquals(child._parent, this))
            {
                child._parent = null;
                child.UpdatePosition();
            }
        }
        _children.Clear();
        RemoveFromParent();
    }

    private int ComputeOrder()
    {
        if (SortingOrder != 0)
        {
            return SortingOrder;
        }
        float y = Transform.Position.Y;
        return (int)(_floorLayer * (float)STEP_LAYER + (y + _floorHeight) * -(float)STEP_UNIT);
    }

    private void Apply(int order, int depth)
    {
        if (depth > MaxChain)
        {
            return;
        }
        if (_renderer is not null && _renderer.IsAlive)
        {
            _renderer.sortingOrder = order;
        }
        for (int i = 0; i < _subRenderer.Length; i++)
        {
            if (_subRenderer[i].IsAlive)
            {
                _subRenderer[i].sortingOrder = order;
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Apply(order, depth + 1);
        }
    }

    /// <summary>Whether walking up from <paramref name="start"/> meets <paramref name="target"/>.</summary>
    private static bool ChainReaches(AutoLayerSorting start, AutoLayerSorting target)
    {
        int guard = 0;
        for (var node = start; node is not null; node = node._parent)
        {
            if (ReferenceEquals(node, target))
            {
                return true;
            }
            if (ReferenceEquals(node._parent, node) || ++guard > MaxChain)
            {
                return false;
            }
        }
        return false;
    }

    private static string NameOf(AutoLayerSorting? s) => s is null ? "null" : s.IsAlive ? s.Name : "(destroyed)";
}
