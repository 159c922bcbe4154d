using Engine.Diagnostics;

namespace Framework.UI;

/// <summary>
/// A node of the badge tree: its count, its own switch, and its place in the tree. A count set on a leaf climbs to
/// the ancestors, but never out of an inactive branch into the active tree.
/// </summary>
public class NotificationNode
{
    public string path = "";

    public int num;

    public bool active = true;

    public NotificationNode? parent;

    public List<NotificationNode> children = new();

    // switched off by a call on this node itself (not by its branch): switching the branch back on leaves it off
    private bool _offOnItsOwn;

    public NotificationNode()
    {
    }

    public NotificationNode(string path) => this.path = path ?? "";

    public void Add(int n)
    {
        if (children.Count > 0)
        {
            EngineLog.Error("can only be added on end node");
            return;
        }
        add(n);
    }

    public void Set(int n)
    {
        if (children.Count > 0)
        {
            EngineLog.Error("can only be set on end node");
            return;
        }
        if (n != num)
        {
            add(n - num);
        }
    }

    /// <summary>Drops every leaf at or below this node to 0.</summary>
    public void Clear()
    {
        if (children.Count == 0)
        {
            add(-num);
            return;
        }
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Clear();
        }
    }

    /// <summary>Switches the node and its branch; only the top of the branch moves its count into or out of the active tree.</summary>
    public void SetActive(bool a, bool top)
    {
        if (a == active)
        {
            return;
        }
        if (a && IsAnyParentDeActive())
        {
            return;
        }
        active = a;
        if (top)
        {
            _offOnItsOwn = !a;
        }
        if (top && parent is not null)
        {
            parent.add(a ? num : -num);
        }
        NotificationSystem.Instance.Notify(this);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (a && child._offOnItsOwn)
            {
                // its count left the branch when it was switched off on its own; it stays off until switched on itself
                continue;
            }
            child.SetActive(a, false);
        }
    }

    public void AddChild(NotificationNode node)
    {
        node.parent = this;
        node.active = IsActive();
        children.Add(node);
    }

    /// <summary>Whether the node and all its ancestors are active.</summary>
    public bool IsActive() => active && !IsAnyParentDeActive();

    /// <summary>Whether some ancestor (not the node itself) is inactive.</summary>
    public bool IsAnyParentDeActive()
    {
        for (var p = parent; p is not null; p = p.parent)
        {
            if (!p.active)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Forgets its place in the tree (when it is removed), so a script that still holds it feeds nothing into the live tree.</summary>
    internal void Detach()
    {
        parent = null;
        children.Clear();
    }

    private void add(int n)
    {
        for (var node = this; ; )
        {
            node.num += n;
            NotificationSystem.Instance.Notify(node);
            var up = node.parent;
            if (up is null || (!node.active && up.active))
            {
                return;
            }
            node = up;
        }
    }

    public override string ToString() => path + " - " + num;
}
