using System.Numerics;
using Engine.UI.Lists;

namespace Framework.UI;

/// <summary>
/// A list view over the engine's recycling list adapter whose every hook is a script delegate: the script gives
/// the item count, creates the cell objects and fills them as they appear. Only the visible items have cells;
/// cells that leave the viewport are recycled for the items that come in, never destroyed.
/// </summary>
public class UITableView : ListAdapter<ListAdapterParams, UITableViewHolder>
{
    public bool FirstCellAlignCenter;

    public Func<int>? getCellCount;

    public Func<int, Vector2>? getCellSize;

    public Func<int, UITableViewCell>? onCellCreate;

    public Action<int, UITableViewCell>? onCellWillAppear;

    public Action<int, UITableViewCell>? onCellDidDisappear;

    public Action<float>? onScrollPositionChanged;

    /// <summary>Asks the script for the count and lays the items out again from the start, without the old velocity.</summary>
    public void ReloadData()
    {
        CheckDelegates();
        ResetItems(getCellCount!(), contentPanEndEdgeStationary: false, keepVelocity: false);
    }

    /// <summary>Jumps (duration 0 or less) or scrolls over the duration to an item; a smooth scroll that runs is not overridden.</summary>
    public void ScrollTo(int index, float duration, float normalizedOffsetFromViewportStart, float normalizedPositionOfItemPivotToUse)
    {
        if (duration <= 0f)
        {
            ScrollTo(index, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);
        }
        else
        {
            SmoothScrollTo(index, duration, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse, null, null, false);
        }
    }

    protected override void Start()
    {
        CheckDelegates();
        if (getCellSize is not null)
        {
            var size = getCellSize(0);
            if (FirstCellAlignCenter)
            {
                float view = ViewportFromScrollView();
                float cell = IsHorizontal ? size.X : size.Y;
                // a first cell larger than the viewport would give a negative padding
                int pad = Math.Max(0, (int)(view / 2f - cell / 2f));
                var padding = Parameters.ContentPadding;
                if (IsHorizontal)
                {
                    padding.left = pad;
                    padding.right = pad;
                }
                else
                {
                    padding.top = pad;
                    padding.bottom = pad;
                }
            }
        }
        base.Start();
        ReloadData();
    }

    protected override UITableViewHolder CreateViewsHolder(int itemIndex)
    {
        var cell = onCellCreate!(itemIndex) ?? throw new InvalidOperationException("onCellCreate returned no cell for item " + itemIndex);
        var holder = new UITableViewHolder { cell = cell };
        holder.Init(cell.rectTransform!, Content!, itemIndex, activateRootGameObject: true, callCollectViews: true);
        return holder;
    }

    protected override void UpdateViewsHolder(UITableViewHolder newOrRecycled) => onCellWillAppear!(newOrRecycled.ItemIndex, newOrRecycled.cell!);

    protected override void OnBeforeRecycleOrDisableViewsHolder(UITableViewHolder inRecycleBinOrVisible, int newItemIndex)
    {
        base.OnBeforeRecycleOrDisableViewsHolder(inRecycleBinOrVisible, newItemIndex);
        onCellDidDisappear?.Invoke(inRecycleBinOrVisible.ItemIndex, inRecycleBinOrVisible.cell!);
    }

    protected override void OnScrollPositionChanged(double normPos)
    {
        base.OnScrollPositionChanged(normPos);
        onScrollPositionChanged?.Invoke((float)normPos);
    }

    // a script that left a required delegate unset would otherwise fail deep inside the recycler
    private void CheckDelegates()
    {
        if (getCellCount is null)
        {
            throw new InvalidOperationException("getCellCount must be set");
        }
        if (onCellCreate is null)
        {
            throw new InvalidOperationException("onCellCreate must be set");
        }
        if (onCellWillAppear is null)
        {
            throw new InvalidOperationException("onCellWillAppear must be set");
        }
    }

    private float ViewportFromScrollView()
    {
        var view = Parameters.Viewport ?? SceneObject.GetComponent<Engine.UI.ScrollRect>()?.viewRect;
        if (view is null)
        {
            return 0f;
        }
        var r = view.rect;
        return IsHorizontal ? r.width : r.height;
    }
}
