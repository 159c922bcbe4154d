using Engine.UI;

namespace Framework.UI;

/// <summary>A holder of a <see cref="UITableViewSimple"/> with the stacking order the script gave its item.</summary>
public readonly struct ItemOrderInfo
{
    public ItemOrderInfo(int sortOrder, RectTransform rectTransform)
    {
        this.sortOrder = sortOrder;
        this.rectTransform = rectTransform;
    }

    public readonly int sortOrder;

    public readonly RectTransform rectTransform;
}
