using System.Numerics;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.UI.Lists;

/// <summary>
/// A virtualised one-axis list on a scroll view: items of one size laid out along the axis, views holders kept only
/// for the items that overlap the viewport, holders that leave it parked in a recycle bin (deactivated) and bound
/// again to the items that come in. A derived adapter creates holders and fills them through its hooks; it sits
/// on the scroll view's object and takes over the content's anchoring (top edge for a vertical list, left edge
/// for a horizontal one). Main thread only.
/// </summary>
public abstract class ListAdapter<TParams, TItemViewsHolder> : Component
    where TParams : ListAdapterParams, new()
    where TItemViewsHolder : ItemViewsHolder
{
    private readonly List<TItemViewsHolder> _visible = new(16);
    private readonly Stack<TItemViewsHolder> _recycleBin = new(16);
    private ScrollRect? _scrollRect;
    private RectTransform? _content;
    private RectTransform? _viewport;
    private Tween? _smoothScroll;
    private Vector2 _lastContentPosition;
    private Vector2 _reportedContentPosition;
    private float _lastViewportExtent;
    private bool _initialized;

    public TParams Parameters = new();

    public int ItemsCount { get; private set; }

    public bool IsHorizontal => Parameters.IsHorizontal;

    public bool IsInitialized => _initialized;

    /// <summary>Whether a smooth scroll is running.</summary>
    public bool IsAnimating => _smoothScroll is not null && _smoothScroll.isActive;

    public int VisibleItemsCount => _visible.Count;

    public ScrollRect? ScrollRect => _scrollRect;

    /// <summary>The rectangle the holders are parented to, once the adapter has started.</summary>
    public RectTransform? Content => _content;

    /// <summary>The holder shown at a position among the visible ones, in item order.</summary>
    public TItemViewsHolder GetItemViewsHolder(int visibleIndex) => _visible[visibleIndex];

    /// <summary>The holder bound to an item, or null when the item is not shown.</summary>
    public TItemViewsHolder? GetItemViewsHolderIfVisible(int itemIndex)
    {
        for (int i = 0; i < _visible.Count; i++)
        {
            if (_visible[i].ItemIndex == itemIndex)
            {
                return _visible[i];
            }
        }
        return null;
    }

    /// <summary>Holders parked in the recycle bin.</summary>
    public int RecyclableItemsCount => _recycleBin.Count;

    /// <summary>The viewport's extent along the scroll axis.</summary>
    public float ViewportExtent
    {
        get
        {
            if (_viewport is null)
            {
                return 0f;
            }
            var r = _viewport.rect;
            return IsHorizontal ? r.width : r.height;
        }
    }

    /// <summary>The content's extent along the scroll axis for the current count.</summary>
    public float ContentExtent
    {
        get
        {
            var pad = Parameters.ContentPadding;
            float ends = IsHorizontal ? pad.left + pad.right : pad.top + pad.bottom;
            if (ItemsCount <= 0)
            {
                return ends;
            }
            return ends + ItemsCount * Parameters.DefaultItemSize + (ItemsCount - 1) * Parameters.ContentSpacing;
        }
    }

    /// <summary>How far the content is scrolled from its start edge, in content units.</summary>
    public float ScrollOffset
    {
        get
        {
            if (_content is null)
            {
                return 0f;
            }
            var p = _content.anchoredPosition;
            return IsHorizontal ? -p.X : p.Y;
        }
    }

    /// <summary>Sets the number of items and binds the shown holders again; the start edge stays in place unless told otherwise.</summary>
    public void ResetItems(int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        Init();
        if (_content is null)
        {
            return;
        }
        float before = ContentExtent;
        float offset = ScrollOffset;
        ItemsCount = Math.Max(0, itemsCount);
        float after = ContentExtent;
        if (contentPanEndEdgeStationary)
        {
            offset += after - before;
        }
        ApplyContentSize(after);
        if (!keepVelocity)
        {
            _scrollRect?.StopMovement();
        }
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            Recycle(_visible[i]);
        }
        _visible.Clear();
        SetScrollOffset(offset);
        Refresh();
    }

    /// <summary>
    /// Jumps so that the point at <paramref name="normalizedPositionOfItemPivotToUse"/> of the item (0 its start
    /// edge, 1 its far edge) lies at <paramref name="normalizedOffsetFromViewportStart"/> of the viewport.
    /// </summary>
    public void ScrollTo(int itemIndex, float normalizedOffsetFromViewportStart = 0f, float normalizedPositionOfItemPivotToUse = 0f)
    {
        Init();
        if (_content is null)
        {
            return;
        }
        KillSmoothScroll();
        _scrollRect?.StopMovement();
        SetScrollOffset(OffsetFor(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse));
        Refresh();
    }

    /// <summary>
    /// Scrolls to the same place as <see cref="ScrollTo"/> over a duration; false (and nothing changes) when a
    /// smooth scroll runs and may not be overridden. <paramref name="onProgress"/> gets 0..1 and may return false to stop.
    /// </summary>
    public bool SmoothScrollTo(int itemIndex, float duration, float normalizedOffsetFromViewportStart = 0f, float normalizedPositionOfItemPivotToUse = 0f,
        Func<float, bool>? onProgress = null, Action? onDone = null, bool overrideCurrentScrollingAnimation = false)
    {
        Init();
        if (_content is null)
        {
            return false;
        }
        if (IsAnimating)
        {
            if (!overrideCurrentScrollingAnimation)
            {
                return false;
            }
            KillSmoothScroll();
        }
        _scrollRect?.StopMovement();
        float from = ScrollOffset;
        float to = OffsetFor(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);
        var tween = Tween.Value(from, to, Math.Max(duration, 0f), v =>
        {
            SetScrollOffset(v);
            Refresh();
        });
        if (onProgress is not null)
        {
            tween.OnUpdate(() =>
            {
                float t = tween.duration > 0f ? Math.Clamp(tween.elapsed / tween.duration, 0f, 1f) : 1f;
                if (!onProgress(t))
                {
                    KillSmoothScroll();
                }
            });
        }
        tween.OnComplete(() =>
        {
            _smoothScroll = null;
            onDone?.Invoke();
        });
        tween.SetTarget(this);
        _smoothScroll = tween;
        return true;
    }

    /// <summary>Called once, at start: takes the scroll view and its content, then lays out the current count.</summary>
    protected override void Start() => Init();

    protected override void LateUpdate()
    {
        if (!_initialized || _content is null)
        {
            return;
        }
        var position = _content.anchoredPosition;
        if (position != _lastContentPosition || ViewportExtent != _lastViewportExtent)
        {
            Refresh();
        }
        if (position != _reportedContentPosition)
        {
            _reportedContentPosition = position;
            double normalized = _scrollRect is null ? 0d : IsHorizontal ? _scrollRect.horizontalNormalizedPosition : _scrollRect.verticalNormalizedPosition;
            OnScrollPositionChanged(normalized);
        }
    }

    protected override void OnDestroy() => KillSmoothScroll();

    /// <summary>Makes a holder for an item; the adapter then binds it with <see cref="UpdateViewsHolder"/>.</summary>
    protected abstract TItemViewsHolder CreateViewsHolder(int itemIndex);

    /// <summary>Fills a new or recycled holder for the item it is now bound to (<see cref="ItemViewsHolder.ItemIndex"/>).</summary>
    protected abstract void UpdateViewsHolder(TItemViewsHolder newOrRecycled);

    /// <summary>A holder leaves its item, to the recycle bin (new index -1) or to be disabled; its index is still the old one.</summary>
    protected virtual void OnBeforeRecycleOrDisableViewsHolder(TItemViewsHolder inRecycleBinOrVisible, int newItemIndex)
    {
    }

    /// <summary>The scroll position changed (normalised as the scroll view reports it).</summary>
    protected virtual void OnScrollPositionChanged(double normPos)
    {
    }

    private void Init()
    {
        if (_initialized)
        {
            return;
        }
        _scrollRect = SceneObject.GetComponent<ScrollRect>();
        _content = Parameters.Content ?? _scrollRect?.content;
        _viewport = Parameters.Viewport ?? _scrollRect?.viewRect;
        if (_content is null || _viewport is null)
        {
            return;
        }
        _initialized = true;
        if (_scrollRect is not null)
        {
            _scrollRect.horizontal = IsHorizontal;
            _scrollRect.vertical = !IsHorizontal;
        }
        if (IsHorizontal)
        {
            _content.anchorMin = Vector2.Zero;
            _content.anchorMax = new Vector2(0f, 1f);
            _content.pivot = new Vector2(0f, 0.5f);
        }
        else
        {
            _content.anchorMin = new Vector2(0f, 1f);
            _content.anchorMax = Vector2.One;
            _content.pivot = new Vector2(0.5f, 1f);
        }
        _content.anchoredPosition = Vector2.Zero;
        ApplyContentSize(ContentExtent);
        Refresh();
    }

    private void ApplyContentSize(float extent)
    {
        var d = _content!.sizeDelta;
        if (IsHorizontal)
        {
            d.X = extent;
            d.Y = 0f;
        }
        else
        {
            d.X = 0f;
            d.Y = extent;
        }
        _content.sizeDelta = d;
    }

    private float OffsetFor(int itemIndex, float viewportFraction, float itemFraction)
    {
        var pad = Parameters.ContentPadding;
        float start = (IsHorizontal ? pad.left : pad.top) + Math.Clamp(itemIndex, 0, Math.Max(ItemsCount - 1, 0)) * (Parameters.DefaultItemSize + Parameters.ContentSpacing);
        return start + itemFraction * Parameters.DefaultItemSize - viewportFraction * ViewportExtent;
    }

    private void SetScrollOffset(float offset)
    {
        float max = Math.Max(0f, ContentExtent - ViewportExtent);
        offset = Math.Clamp(offset, 0f, max);
        var p = _content!.anchoredPosition;
        if (IsHorizontal)
        {
            p.X = -offset;
        }
        else
        {
            p.Y = offset;
        }
        _content.anchoredPosition = p;
    }

    /// <summary>Recycles the holders that left the viewport and binds holders to the items that came into it.</summary>
    private void Refresh()
    {
        var content = _content!;
        _lastContentPosition = content.anchoredPosition;
        _lastViewportExtent = ViewportExtent;
        int first = 0;
        int last = -1;
        if (ItemsCount > 0)
        {
            float stride = Parameters.DefaultItemSize + Parameters.ContentSpacing;
            var pad = Parameters.ContentPadding;
            float lead = IsHorizontal ? pad.left : pad.top;
            float s0 = ScrollOffset - lead;
            float s1 = s0 + _lastViewportExtent;
            if (stride > 0f)
            {
                first = Math.Clamp((int)MathF.Floor(s0 / stride), 0, ItemsCount - 1);
                // an item that starts exactly at the far edge is not shown
                last = Math.Clamp((int)MathF.Ceiling(s1 / stride) - 1, 0, ItemsCount - 1);
                // an item that ends exactly at the start edge, or the gap before the next, is not shown
                if (first * stride + Parameters.DefaultItemSize <= s0 && first < last)
                {
                    first++;
                }
            }
            else
            {
                last = ItemsCount - 1;
            }
        }
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            var vh = _visible[i];
            if (vh.ItemIndex < first || vh.ItemIndex > last)
            {
                _visible.RemoveAt(i);
                Recycle(vh);
            }
        }
        if (last < first)
        {
            return;
        }
        if (_visible.Count == 0)
        {
            for (int index = first; index <= last; index++)
            {
                _visible.Add(Bind(index));
            }
            return;
        }
        int shownFirst = _visible[0].ItemIndex;
        int shownLast = _visible[^1].ItemIndex;
        for (int index = shownFirst - 1; index >= first; index--)
        {
            _visible.Insert(0, Bind(index));
        }
        for (int index = shownLast + 1; index <= last; index++)
        {
            _visible.Add(Bind(index));
        }
    }

    private TItemViewsHolder Bind(int index)
    {
        TItemViewsHolder vh;
        if (_recycleBin.Count > 0)
        {
            vh = _recycleBin.Pop();
            vh.ItemIndex = index;
            vh.root?.SceneObject.SetActive(true);
        }
        else
        {
            vh = CreateViewsHolder(index);
            vh.ItemIndex = index;
        }
        Place(vh);
        UpdateViewsHolder(vh);
        return vh;
    }

    private void Recycle(TItemViewsHolder vh)
    {
        OnBeforeRecycleOrDisableViewsHolder(vh, -1);
        vh.root?.SceneObject.SetActive(false);
        _recycleBin.Push(vh);
    }

    private void Place(TItemViewsHolder vh)
    {
        var root = vh.root;
        if (root is null)
        {
            return;
        }
        var pad = Parameters.ContentPadding;
        float start = vh.ItemIndex * (Parameters.DefaultItemSize + Parameters.ContentSpacing);
        if (IsHorizontal)
        {
            root.anchorMin = Vector2.Zero;
            root.anchorMax = new Vector2(0f, 1f);
            root.pivot = new Vector2(0f, 0.5f);
            root.sizeDelta = new Vector2(Parameters.DefaultItemSize, -(pad.top + pad.bottom));
            root.anchoredPosition = new Vector2(pad.left + start, (pad.bottom - pad.top) * 0.5f);
        }
        else
        {
            root.anchorMin = new Vector2(0f, 1f);
            root.anchorMax = Vector2.One;
            root.pivot = new Vector2(0.5f, 1f);
            root.sizeDelta = new Vector2(-(pad.left + pad.right), Parameters.DefaultItemSize);
            root.anchoredPosition = new Vector2((pad.left - pad.right) * 0.5f, -(pad.top + start));
        }
    }

    private void KillSmoothScroll()
    {
        var t = _smoothScroll;
        _smoothScroll = null;
        t?.Kill();
    }
}
