using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Plinthar.Core;

namespace Framework.UI;

/// <summary>
/// The red-dot badge tree: nodes by dot-separated path, counts climbing to the ancestors, branches switched off and
/// on, and the badge widgets registered by path, refreshed whenever their node changes. Emptied at every restart.
/// </summary>
public class NotificationSystem : Singleton<NotificationSystem>
{
    public const string splitSymbol = ".";

    public readonly Dictionary<string, NotificationNode> nodes = new(StringComparer.Ordinal);

    public readonly Dictionary<string, List<UINotification>> uis = new(StringComparer.Ordinal);

    /// <summary>The node of a path, made with its missing ancestors (root first); null, logged, for an empty path.</summary>
    public NotificationNode? GetNode(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("register notification node failed:" + path);
            return null;
        }
        if (nodes.TryGetValue(path, out var node))
        {
            return node;
        }
        node = new NotificationNode(path);
        string parentPath = ParentPath(path);
        if (parentPath.Length > 0)
        {
            GetNode(parentPath)?.AddChild(node);
        }
        nodes[path] = node;
        return node;
    }

    /// <summary>Removes the node with its subtree, taking their counts out of the ancestors.</summary>
    public void RemoveNode(NotificationNode? node)
    {
        if (node is null)
        {
            return;
        }
        while (node.children.Count > 0)
        {
            RemoveNode(node.children[0]);
        }
        node.Clear();
        node.parent?.children.Remove(node);
        if (nodes.TryGetValue(node.path, out var stored) && ReferenceEquals(stored, node))
        {
            nodes.Remove(node.path);
        }
        node.Detach();
    }

    public bool RemoveNode(string? path)
    {
        if (path is null || !nodes.TryGetValue(path, out var node))
        {
            return false;
        }
        RemoveNode(node);
        return true;
    }

    public void SetActive(string? path, bool active) => GetNode(path)?.SetActive(active, true);

    public void Register(UINotification widget)
    {
        if (widget is null || string.IsNullOrEmpty(widget.path))
        {
            return;
        }
        if (!uis.TryGetValue(widget.path, out var list))
        {
            list = new List<UINotification>();
            uis[widget.path] = list;
        }
        list.Add(widget);
        nodes.TryGetValue(widget.path, out var node);
        widget.OnNotify(node);
    }

    public void UnRegister(UINotification widget)
    {
        if (widget is null || string.IsNullOrEmpty(widget.path) || !uis.TryGetValue(widget.path, out var list))
        {
            return;
        }
        list.Remove(widget);
    }

    public void Notify(NotificationNode node)
    {
        if (!uis.TryGetValue(node.path, out var list))
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            list[i].OnNotify(node);
        }
    }

    public void LogAllNode()
    {
        var text = new StringBuilder("== NotificationNode ====================\n");
        foreach (var node in nodes.Values)
        {
            text.Append(node.path).Append(" - ").Append(node.num.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        text.Append("========================================\n");
        EngineLog.Info(text.ToString());
    }

    /// <summary>Empties the badge tree (at every restart); widgets stay registered and pick up their paths' new nodes.</summary>
    public void Release() => nodes.Clear();

    private static string ParentPath(string path)
    {
        int at = path.LastIndexOf(splitSymbol, StringComparison.Ordinal);
        return at < 0 ? "" : path[..at];
    }
}
