using Engine.UI.Lists;

namespace Framework.UI;

/// <summary>The views holder of a <see cref="UITableView"/>: the cell component of the item's object.</summary>
public class UITableViewHolder : ItemViewsHolder
{
    public UITableViewCell? cell;
}
