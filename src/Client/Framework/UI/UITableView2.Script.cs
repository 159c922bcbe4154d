using NLua;

namespace Framework.UI;

public partial class UITableView2
{
    /// <summary>
    /// Shows the items of a script's sequence (keys 1..n), each reaching the callbacks as their item. The list keeps a
    /// copy of the sequence: a script that changes its table afterwards calls this again.
    /// </summary>
    public void SetData(LuaTable? items)
    {
        if (items is null)
        {
            SetData((List<object>?)null);
            return;
        }
        var list = new List<object>();
        for (long i = 1; ; i++)
        {
            var value = items[i];
            if (value is null)
            {
                break;
            }
            list.Add(value);
        }
        SetData(list);
    }
}
