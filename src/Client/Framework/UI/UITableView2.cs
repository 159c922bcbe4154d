using System.Numerics;
using Engine.EventSystems;
using Engine.Scene;
using Engine.UI;
using World.Scripts.Data;

namespace Framework.UI;

/// <summary>
/// The framework's virtualised list, on the content object of a scroll view: rows of <see cref="m_Unit"/> cells from
/// any corner along either axis, cells only for the rows near the viewport, taken from a pool and reported to the
/// scripts as they appear and disappear. Rows take the depth of their deepest cell; the content is held within an
/// elastic margin at both ends (pulls past it are reported), moves smoothly by a distance or to an index, keeps an
/// optional scrollbar in step both ways, and is 21 viewport sizes large, re-centred when it drifts out of its band.
/// The list's rectangle and the viewport are expected to have their pivots at their top-left corners, the cell
/// template its pivot at its centre. Main thread only.
/// </summary>
public partial class UITableView2 : Component
{
    private const int RADIUS = 10;
    private const float EPSILON = 0.001f;
    private static readonly int[] INCREMENTS = [1, -1];
    private static readonly Vector3 FARAWAY = new(1e5f, 1e5f, 1e5f);

    /// <summary>The scroll axis.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The corner of the viewport where index 0 sits.</summary>
    public enum Corner
    {
        LeftTop = 0,
        LeftBottom = 1,
        RightTop = 2,
        RightBottom = 3,
    }

    public SceneObject? m_Item;

    public int m_Unit = 1;

    public float m_Elastic = 0.2f;

    public Vector2 m_Spacing;

    public Axis m_Axis = Axis.Horizontal;

    public Corner m_Corner = Corner.LeftTop;

    public bool m_Center;

    public float m_Anchor;

    public float m_Align;

    public bool m_Fixed;

    public Scrollbar? scrollbar;

    public int maxRenderNumber = 10000;

    public Action<int, RectTransform, object?>? onAppear = EmptyCell;

    public Action<int, RectTransform, object?>? onDisappear = EmptyCell;

    public Action? onRefresh = Empty;

    public Action? onDragFront = Empty;

    public Action? onDragBack = Empty;

    public Action? onEndDragFront = Empty;

    public Action? onEndDragBack = Empty;

    public Action<Vector3>? onResize = EmptyResize;

    private static readonly Action<int, RectTransform, object?> EmptyCell = static (_, _, _) => { };
    private static readonly Action Empty = static () => { };
    private static readonly Action<Vector3> EmptyResize = static _ => { };

    private readonly UITableView2Enumerable<object> data = new();
    private readonly Dictionary<int, RectTransform> renders = new();
    private readonly Dictionary<int, int> indexDict = new();
    private readonly List<RectTransform> pool = new();
    private int aliveCount;

    private Vector2 anchor;
    private Vector2 shift;
    private Vector2 layout;
    private Vector2 baseAnchor;
    private Vector2 focusAnchor;
    private Engine.Mathematics.Rect viewRect;
    private RectTransform? moveTransform;
    private ScrollRect? scrollRect;
    private Transform? _parentAtLastLook;
    private Vector3 lastMovePos;
    private Vector2 beginPos;
    private Vector2 endPos;
    private Vector2 basePos;
    private Vector2 baseOffset;
    private bool atFront;
    private bool atBack;
    private bool atBoth;
    private bool bFited;
    private bool bDragFront;
    private bool bDragBack;
    private bool bEndDragFront;
    private bool bEndDragBack;
    private bool bChanged;
    private bool bMovable;
    private bool renderFlag;
    private object? timer;
    private bool _savedHorizontal;
    private bool _savedVertical;

    private Action<float>? _setValue;
    private Action<BaseEventData>? _beginDrag;
    private Action<BaseEventData>? _drag;
    private Action<BaseEventData>? _endDrag;
    private EventTrigger? _trigger;
    private EventTrigger.Entry? _beginEntry;
    private EventTrigger.Entry? _dragEntry;
    private EventTrigger.Entry? _endEntry;
    private Scrollbar? _listenedBar;

    /// <summary>First index of the base row, the row at the focus point.</summary>
    public int index { get; private set; }

    /// <summary>First index of the last row.</summary>
    public int maxIndex { get; private set; }

    /// <summary>Fractional index at the focus point.</summary>
    public float baseIndex { get; private set; }

    /// <summary>Fractional index at the viewport's start edge.</summary>
    public float startIndex { get; private set; }

    /// <summary>Fractional index at the viewport's far edge.</summary>
    public float endIndex { get; private set; }

    public float scrollbarValue { get; private set; }

    public bool dragging { get; private set; }

    public bool moving { get; private set; }

    /// <summary>Cells shown now, by index.</summary>
    public int RenderCount => renders.Count;

    /// <summary>The cell shown for an index, or null.</summary>
    public RectTransform? GetCell(int i) => renders.TryGetValue(i, out var cell) ? cell : null;

    /// <summary>Parked cells (active or not) waiting in the pool.</summary>
    public int PoolCount => pool.Count;

    /// <summary>Shows a list of items (held by reference): every cell goes back, the list lays out again and clamps.</summary>
    public void SetData(List<object>? items)
    {
        Clear();
        data.SetData(items);
        _Refresh();
        Clamp();
    }

    /// <summary>Shows a bare count of items (the callbacks get no item).</summary>
    public void SetData(int count)
    {
        Clear();
        data.SetData(count);
        _Refresh();
        Clamp();
    }

    /// <summary>Gives every cell back, highest index first, each with <see cref="onDisappear"/>.</summary>
    public void Clear()
    {
        // a list per call: a callback that clears a list inside a cell must not reuse this walk's keys
        var keys = ListPool<int>.Get();
        try
        {
            foreach (var key in renders.Keys)
            {
                keys.Add(key);
            }
            keys.Sort(DescendingOrder);
            for (int i = 0; i < keys.Count; i++)
            {
                if (renders.Remove(keys[i], out var cell))
                {
                    (onDisappear ?? EmptyCell)(keys[i], cell, ItemAt(keys[i]));
                    Park(cell);
                }
            }
            renders.Clear();
            indexDict.Clear();
        }
        finally
        {
            ListPool<int>.Release(keys);
        }
    }

    /// <summary>A handler for a change of the screen: measures the viewport again, lays out again and re-centres.</summary>
    public void OnScreenChanged()
    {
        bChanged = true;
        _Refresh();
        Resize();
    }

    protected override void Awake()
    {
        _setValue = SetValue;
        _beginDrag = OnBeginDrag;
        _drag = OnDrag;
        _endDrag = OnEndDrag;
        moveTransform = Transform as RectTransform;
        if (moveTransform is not null)
        {
            moveTransform.anchorMin = new Vector2(0f, 1f);
            moveTransform.anchorMax = new Vector2(0f, 1f);
        }
        _parentAtLastLook = Transform.Parent;
        scrollRect = Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>();
        if (scrollRect is not null)
        {
            _beginEntry = AddEventTrigger(scrollRect.SceneObject, EventTriggerType.BeginDrag, _beginDrag);
            _dragEntry = AddEventTrigger(scrollRect.SceneObject, EventTriggerType.Drag, _drag);
            _endEntry = AddEventTrigger(scrollRect.SceneObject, EventTriggerType.EndDrag, _endDrag);
            _trigger = scrollRect.SceneObject.GetComponent<EventTrigger>();
        }
        bChanged = true;
        _Refresh();
    }

    protected override void Start()
    {
        if (bChanged)
        {
            _Refresh();
        }
    }

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(Transform.Parent, _parentAtLastLook))
        {
            _parentAtLastLook = Transform.Parent;
            bChanged = true;
        }
        if (moveTransform is null)
        {
            return;
        }
        var pos = Pos;
        if (MathF.Abs(pos.X - lastMovePos.X) > 1f || MathF.Abs(pos.Y - lastMovePos.Y) > 1f || renderFlag)
        {
            OnScroll();
            DoRender();
            renderFlag = false;
        }
        else
        {
            // cells parked this frame and not taken again go to sleep now
            while (aliveCount > 0)
            {
                pool[pool.Count - aliveCount].SceneObject.SetActive(false);
                aliveCount--;
            }
        }
    }

    protected override void OnDestroy()
    {
        StrongTimer.Default.Remove(timer);
        timer = null;
        if (_listenedBar is not null && _setValue is not null)
        {
            _listenedBar.onValueChanged.RemoveListener(_setValue);
            _listenedBar = null;
        }
        if (_trigger is not null && _trigger.IsAlive)
        {
            _trigger.triggers.Remove(_beginEntry!);
            _trigger.triggers.Remove(_dragEntry!);
            _trigger.triggers.Remove(_endEntry!);
        }
    }

    private static int DescendingOrder(int a, int b) => b.CompareTo(a);

    private Vector3 Pos
    {
        get
        {
            var a = moveTransform!.anchoredPosition;
            return new Vector3(a.X, a.Y, moveTransform.LocalPosition.Z);
        }
        set
        {
            moveTransform!.anchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    private Vector2 ViewSize => new(viewRect.width, viewRect.height);

    private object? ItemAt(int i) => data.list is null && data.array is null ? null : data[i];

    /// <summary>Lays the list out from its settings: directions, unit, clamps, the viewport's size, then a fresh render.</summary>
    private void _Refresh()
    {
        var (cx, cy) = CornerSigns(m_Corner);
        anchor = new Vector2(cx / 2f, cy / 2f);
        if (m_Axis == Axis.Horizontal)
        {
            shift = new Vector2(-cx, 0f);
            layout = new Vector2(0f, -cy);
        }
        else
        {
            shift = new Vector2(0f, -cy);
            layout = new Vector2(-cx, 0f);
        }
        baseAnchor = anchor + m_Anchor * shift;
        focusAnchor = baseAnchor;
        m_Unit = Math.Max(m_Unit, 1);
        index -= index % m_Unit;
        int count = data.Count;
        maxIndex = (count - 1) - ((count - 1) % m_Unit);
        bFited = false;
        m_Elastic = Math.Clamp(m_Elastic, 0f, 0.5f);
        m_Align = Math.Clamp(m_Align, 0f, 1f);
        index = Math.Max(Math.Min(index, maxIndex), 0);
        if (moveTransform is null)
        {
            return;
        }
        if (bChanged && moveTransform.Parent is RectTransform parent)
        {
            viewRect = parent.rect;
            moveTransform.sizeDelta = new Vector2((2 * RADIUS + 1) * viewRect.width, (2 * RADIUS + 1) * viewRect.height);
            bChanged = false;
        }
        Clear();
        DoRender();
        scrollRect?.StopMovement();
        if (scrollbar is not null && _setValue is not null)
        {
            if (_listenedBar is not null)
            {
                _listenedBar.onValueChanged.RemoveListener(_setValue);
            }
            scrollbar.onValueChanged.AddListener(_setValue);
            _listenedBar = scrollbar;
        }
    }

    private static (float, float) CornerSigns(Corner corner) => corner switch
    {
        Corner.LeftTop => (-1f, 1f),
        Corner.LeftBottom => (-1f, -1f),
        Corner.RightTop => (1f, 1f),
        Corner.RightBottom => (1f, -1f),
        _ => (-1f, -1f),
    };

    private RectTransform TakeCell()
    {
        if (pool.Count == 0)
        {
            if (m_Item is null)
            {
                throw new InvalidOperationException("UITableView2 on '" + Name + "' has no cell template (m_Item)");
            }
            var made = SceneCloner.Clone(m_Item, Transform);
            var rt = made.Transform as RectTransform ?? made.UseTransform<RectTransform>();
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(0f, 1f);
            rt.LocalPosition = Vector3.Zero;
            rt.LocalScale = Vector3.One;
            rt.LocalRotation = Quaternion.Identity;
            made.SetActive(true);
            return rt;
        }
        var cell = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        if (aliveCount > 0)
        {
            aliveCount--;
        }
        else
        {
            cell.SceneObject.SetActive(true);
        }
        return cell;
    }

    private void Park(RectTransform cell)
    {
        aliveCount++;
        cell.LocalPosition = FARAWAY;
        pool.Add(cell);
    }

    // a private copy of the UI helper's trigger entry, which keeps the entry so destruction can take it away again
    private static EventTrigger.Entry AddEventTrigger(SceneObject go, EventTriggerType triggerType, Action<BaseEventData> action)
    {
        var entry = new EventTrigger.Entry { eventID = triggerType };
        entry.callback.AddListener(action);
        var trigger = go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();
        trigger.triggers.Add(entry);
        return entry;
    }
}
