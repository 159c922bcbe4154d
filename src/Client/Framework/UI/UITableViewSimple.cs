using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Plinthar.Core;
using World.Scripts.Data;

namespace Framework.UI;

/// <summary>
/// A one-axis list of items of different sizes, for lists of moderate length: each reload asks every item's size
/// once and caches its start and end, sizes the scroll content, and from then on keeps holders (plain rectangles
/// named "item", which the scripts fill in <see cref="onAppear"/>) only for the items that overlap the viewport and
/// those marked persistent or floating. A floating holder sticks to the viewport's edge while its own place is
/// outside it. Holders can be stacked by a script-given order; the list scrolls to a position or to an item, at
/// once or with a tween. Without a scroll view among its parents the component stays inert. Main thread only.
/// </summary>
public class UITableViewSimple : Component
{
    public float Spacing;

    /// <summary>x: space before the first item; y: space after the last, both along the scroll axis.</summary>
    public Vector2 Padding;

    /// <summary>x: a stuck floating holder's distance from the viewport's start edge; y: from its end edge.</summary>
    public Vector2 floatCellOffset;

    public Func<int, Vector2>? GetCellSize;

    public Action<int, RectTransform>? onAppear;

    public Action<int, RectTransform>? onDisappear;

    public Action? onScroll;

    public Func<int, bool>? IsPersistentNode;

    public Func<int, bool>? IsFloatingNode;

    public Func<int, int>? GetCellSortOrder;

    protected int m_itemCount;
    protected readonly Dictionary<int, RectTransform> m_itemHolders = new();
    protected readonly List<RectTransform> m_itemHolderPool = new();
    protected readonly List<Vector2> m_cachedItemSizes = new();
    protected readonly List<Vector2> m_cachedItemStartPoss = new();
    protected readonly List<Vector2> m_cachedItemEndPoss = new();
    protected Vector2 m_ContentSize;
    protected ScrollRect? m_scrollRect;
    protected RectTransform? m_viewPort;
    protected RectTransform? m_content;
    protected Vector2 m_direction = new(0f, 1f);
    protected Vector2 m_holderPivot = new(0.5f, 0.5f);

    private static readonly Comparison<(ItemOrderInfo Info, int Index)> ByOrderThenIndex = static (x, y) =>
    {
        int c = x.Info.sortOrder.CompareTo(y.Info.sortOrder);
        return c != 0 ? c : x.Index.CompareTo(y.Index);
    };

    private Action<Vector2>? _onScrollChanged;

    /// <summary>The item that straddles the viewport's start edge at the last pass.</summary>
    public int indexStart { get; private set; }

    /// <summary>The item that straddles the viewport's end edge at the last pass.</summary>
    public int indexEnd { get; private set; }

    private bool IsHorizontal => m_direction.X != 0f;

    /// <summary>Lays the list out again for a number of items: sizes asked once each, every holder released, then shown again.</summary>
    public void Reload(int count)
    {
        if (m_scrollRect is null || m_content is null || m_viewPort is null)
        {
            return;
        }
        if (GetCellSize is null)
        {
            throw new InvalidOperationException("GetCellSize must be set");
        }
        if (onAppear is null)
        {
            throw new InvalidOperationException("onAppear must be set");
        }
        if (onDisappear is null)
        {
            throw new InvalidOperationException("onDisappear must be set");
        }
        if (m_scrollRect.horizontal == m_scrollRect.vertical)
        {
            throw new InvalidOperationException("m_scrollRect must be vertical or horizontal");
        }
        m_itemCount = count;
        m_direction = m_scrollRect.horizontal ? new Vector2(1f, 0f) : new Vector2(0f, 1f);
        ResetCachePos();
        RefreshContentSize();
        var indices = ListPool<int>.Get();
        foreach (var i in m_itemHolders.Keys)
        {
            indices.Add(i);
        }
        for (int k = 0; k < indices.Count; k++)
        {
            ReleaseHolder(indices[k]);
        }
        ListPool<int>.Release(indices);
        OnScroll(Vector2.Zero);
    }

    /// <summary>Scrolls so that a position (from the content's start) is at the viewport's start edge, clamped to the content.</summary>
    public void ScrollToPos(Vector2 target, float duration)
    {
        if (m_scrollRect is null || m_content is null || m_viewPort is null)
        {
            return;
        }
        m_scrollRect.StopMovement();
        var view = m_viewPort.rect.size;
        var t = target * m_direction;
        if (IsHorizontal ? t.X + view.X > m_ContentSize.X : t.Y + view.Y > m_ContentSize.Y)
        {
            t = m_ContentSize - view;
        }
        t = Vector2.Max(t, Vector2.Zero) * m_direction;
        var current = m_content.anchoredPosition;
        var to = IsHorizontal ? new Vector2(-t.X, current.Y) : new Vector2(current.X, t.Y);
        Tween.Kill(m_content.SceneObject);
        if (duration <= 0f)
        {
            m_content.anchoredPosition = to;
            OnScroll(Vector2.Zero);
        }
        else
        {
            m_content.TweenAnchorPos(to, duration);
        }
    }

    /// <summary>Scrolls to an item: "top" puts its start at the start edge, "center" its middle in the middle, anything else its end at the far edge.</summary>
    public void ScrollToIndex(int index, string? alignment, float duration, Vector2 offset)
    {
        if (m_scrollRect is null || m_content is null || m_viewPort is null)
        {
            return;
        }
        m_scrollRect.StopMovement();
        var start = m_cachedItemStartPoss[index];
        var size = m_cachedItemSizes[index];
        var view = m_viewPort.rect.size;
        var target = alignment switch
        {
            "top" => start,
            "center" => start - (view - size) / 2f,
            _ => start - (view - size),
        };
        ScrollToPos(target + offset, duration);
    }

    public RectTransform? GetItemHolder(int index) => m_itemHolders.TryGetValue(index, out var holder) ? holder : null;

    /// <summary>The anchored position of an item's centre, or none past the cached items.</summary>
    public Vector2? GetItemPos(int index)
    {
        if (index >= m_cachedItemStartPoss.Count)
        {
            return null;
        }
        var start = m_cachedItemStartPoss[index];
        var size = m_cachedItemSizes[index];
        if (IsHorizontal)
        {
            return new Vector2((start.X + size.X * 0.5f) * m_direction.X, (start.Y + size.Y * 0.5f) * m_direction.Y);
        }
        return new Vector2(-(start.X + size.X * 0.5f) * m_direction.X, -(start.Y + size.Y * 0.5f) * m_direction.Y);
    }

    protected override void Awake()
    {
        m_scrollRect = SceneObject.GetComponentInParent<ScrollRect>();
        if (m_scrollRect is null)
        {
            return;
        }
        m_viewPort = m_scrollRect.viewRect;
        m_content = m_scrollRect.content;
        _onScrollChanged = OnScroll;
        m_scrollRect.onValueChanged.AddListener(_onScrollChanged);
    }

    protected override void OnDestroy()
    {
        if (m_scrollRect is not null && _onScrollChanged is not null)
        {
            m_scrollRect.onValueChanged.RemoveListener(_onScrollChanged);
        }
    }

    protected void ResetCachePos()
    {
        m_cachedItemSizes.Clear();
        m_cachedItemStartPoss.Clear();
        m_cachedItemEndPoss.Clear();
        if (m_itemCount < 1)
        {
            return;
        }
        var p = IsHorizontal ? new Vector2(Padding.X, 0f) : new Vector2(0f, Padding.X);
        for (int i = 0; i < m_itemCount; i++)
        {
            var size = GetCellSize!(i);
            m_cachedItemSizes.Add(size);
            m_cachedItemStartPoss.Add(p * m_direction);
            m_cachedItemEndPoss.Add(p + size);
            p += m_direction * size;
            if (i < m_itemCount - 1)
            {
                p += m_direction * Spacing;
            }
        }
    }

    protected void RefreshContentSize()
    {
        var content = m_content!;
        var view = m_viewPort!.rect.size;
        int axis = IsHorizontal ? 0 : 1;
        float extent = axis == 0 ? view.X : view.Y;
        if (m_cachedItemEndPoss.Count > 0)
        {
            var last = m_cachedItemEndPoss[^1];
            extent = MathF.Max((axis == 0 ? last.X : last.Y) + Padding.Y, extent);
        }
        content.SetSizeWithCurrentAnchors(axis, extent);
        m_ContentSize = content.rect.size;
    }

    /// <summary>The visibility pass: holders for the items that overlap the viewport, persistent and floating ones, floating ones stuck to the edges.</summary>
    protected void OnScroll(Vector2 normalizedPosition)
    {
        if (m_scrollRect is null || m_content is null || m_viewPort is null)
        {
            return;
        }
        bool horizontal = IsHorizontal;
        var view = m_viewPort.rect.size;
        float s0 = horizontal ? -m_content.anchoredPosition.X : m_content.anchoredPosition.Y;
        float s1 = s0 + (horizontal ? view.X : view.Y);
        var floating = ListPool<RectTransform>.Get();
        bool created = false;
        int count = Math.Min(m_itemCount, m_cachedItemStartPoss.Count);
        for (int i = 0; i < count; i++)
        {
            var start = m_cachedItemStartPoss[i];
            var end = m_cachedItemEndPoss[i];
            var size = m_cachedItemSizes[i];
            float a = horizontal ? start.X : start.Y;
            float b = horizontal ? end.X : end.Y;
            float z = horizontal ? size.X : size.Y;
            bool visible = b >= s0 && a <= s1;
            if (a < s0 && s0 <= b)
            {
                indexStart = i;
            }
            if (a < s1 && s1 <= b)
            {
                indexEnd = i;
            }
            bool persistent = IsPersistentNode is not null && IsPersistentNode(i);
            bool isFloating = IsFloatingNode is not null && IsFloatingNode(i);
            if (!visible && !persistent && !isFloating)
            {
                ReleaseHolder(i);
                continue;
            }
            bool made = false;
            if (!m_itemHolders.TryGetValue(i, out var holder))
            {
                holder = GetOrCreateItemHolder();
                m_itemHolders[i] = holder;
                onAppear?.Invoke(i, holder);
                holder.SetSizeWithCurrentAnchors(horizontal ? 0 : 1, z);
                holder.SetSizeWithCurrentAnchors(horizontal ? 1 : 0, horizontal ? m_ContentSize.Y : m_ContentSize.X);
                made = true;
                created = true;
            }
            float pivot = horizontal ? holder.pivot.X : holder.pivot.Y;
            float pos = a + z * pivot;
            if (isFloating)
            {
                if (a < s0 + floatCellOffset.X)
                {
                    pos = s0 + floatCellOffset.X + z * pivot;
                }
                else if (b > s1 - floatCellOffset.Y)
                {
                    pos = s1 - floatCellOffset.Y - z * pivot;
                }
                floating.Add(holder);
            }
            if (made || isFloating)
            {
                holder.anchoredPosition = horizontal ? new Vector2(pos, 0f) : new Vector2(0f, -pos);
            }
        }
        if (created)
        {
            ReOrderItems();
        }
        for (int k = 0; k < floating.Count; k++)
        {
            floating[k].SetAsLastSibling();
        }
        ListPool<RectTransform>.Release(floating);
        onScroll?.Invoke();
    }

    protected RectTransform GetOrCreateItemHolder()
    {
        if (m_itemHolderPool.Count == 0)
        {
            var obj = new SceneObject("item", new RectTransform());
            obj.Transform.SetParent(m_content, worldPositionStays: false);
            m_itemHolderPool.Push((RectTransform)obj.Transform);
        }
        var holder = m_itemHolderPool.Pop();
        holder.SceneObject.SetActive(true);
        holder.LocalScale = Vector3.One;
        holder.LocalPosition = Vector3.Zero;
        var a = IsHorizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f);
        holder.anchorMin = a;
        holder.anchorMax = a;
        return holder;
    }

    /// <summary>Stacks the holders by the script's order, higher orders on top; equal orders keep their index order.</summary>
    protected void ReOrderItems()
    {
        if (GetCellSortOrder is null)
        {
            return;
        }
        var infos = ListPool<(ItemOrderInfo Info, int Index)>.Get();
        foreach (var pair in m_itemHolders)
        {
            infos.Add((new ItemOrderInfo(GetCellSortOrder(pair.Key), pair.Value), pair.Key));
        }
        // a stable order: holders of equal order must not swap their drawing order between passes
        infos.Sort(ByOrderThenIndex);
        for (int k = 0; k < infos.Count; k++)
        {
            infos[k].Info.rectTransform.SetAsLastSibling();
        }
        ListPool<(ItemOrderInfo Info, int Index)>.Release(infos);
    }

    private void ReleaseHolder(int index)
    {
        if (!m_itemHolders.Remove(index, out var holder))
        {
            return;
        }
        onDisappear?.Invoke(index, holder);
        holder.SceneObject.SetActive(false);
        m_itemHolderPool.Push(holder);
    }
}
