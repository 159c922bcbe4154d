/*
 * Checks the badge tree, in which dotted paths such as "a.b.c" name nodes, leaf counts add up
 * through their active ancestors, and UINotification widgets show the count of the path they are
 * registered under. The tests change nodes through NotificationSystem and read back both the node
 * counts and what a widget displays. The system is a singleton holding nodes and widgets
 * separately, so the constructor and Dispose empty both around every test.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using LuaHost;

namespace Client.Tests.UI;

public sealed class BadgeTreeTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly MemoryLogSink _log = new();

    public BadgeTreeTests()
    {
        EngineLog.AddSink(_log);
        // Release drops the nodes but leaves widgets registered, so uis needs its own Clear;
        // otherwise widgets of an earlier test would still be notified.
        Tree.Release();
        Tree.uis.Clear();
    }

    private static NotificationSystem Tree => NotificationSystem.Instance;

    public void Dispose()
    {
        Tree.Release();
        Tree.uis.Clear();
        EngineLog.RemoveSink(_log);
        _runtime.Dispose();
    }

    private static int Num(string path) => Tree.nodes[path].num;

    /// <summary>
    /// The object stays inactive until image, text and path are assigned, so the widget is not
    /// enabled with its fields half filled.
    /// </summary>
    private UINotification Badge(string path, bool showText = true)
    {
        var o = new SceneObject("badge " + path);
        o.SetActive(false);
        var dot = new SceneObject("dot");
        dot.Transform.SetParent(o.Transform);
        var number = new SceneObject("number");
        number.Transform.SetParent(o.Transform);
        var badge = o.AddComponent<UINotification>();
        badge.image = dot.AddComponent<Image>();
        badge.text = number.AddComponent<Text>();
        badge.path = path;
        badge.showText = showText;
        o.SetActive(true);
        return badge;
    }

    /// <summary>
    /// Reduces a widget to one string: empty when the image is off, "dot" when only the image
    /// shows, otherwise the number's text.
    /// </summary>
    private static string Shown(UINotification badge) =>
        !badge.image!.SceneObject.ActiveSelf ? "" : badge.text!.SceneObject.ActiveSelf ? badge.text.text : "dot";

    [Fact]
    public void The_badge_scenario_counts_switches_and_removes_step_by_step()
    {
        var onA = Badge("a");
        var onC = Badge("a.b.c");
        Assert.Equal("", Shown(onA));           // no node yet: nothing, and no node is made

        Assert.False(Tree.nodes.ContainsKey("a"));
        // Asking for a node creates its missing ancestors too, so "a" and "a.b" exist from here
        // on; the widgets above did not create them.
        var c = Tree.GetNode("a.b.c")!;
        Assert.Same(Tree.nodes["a.b"], c.parent);
        Assert.Same(Tree.nodes["a"], c.parent!.parent);
        c.Set(3);
        Tree.GetNode("a.b.d")!.Set(2);
        Assert.Equal((5, 5), (Num("a.b"), Num("a")));
        Assert.Equal("5", Shown(onA));

        Tree.SetActive("a.b", false);
        // The switched-off branch keeps its own sum (3 + 2 = 5) but passes nothing up, so "a"
        // falls to 0.
        Assert.Equal((5, 0), (Num("a.b"), Num("a")));
        Assert.Equal("", Shown(onA));
        Assert.Equal("", Shown(onC));
        Assert.False(Tree.nodes["a.b.c"].active);

        // Counting goes on inside an inactive branch: c becomes 4 and "a.b" 6, while "a" stays 0
        // until the branch is switched on again.
        c.Add(1);
        Assert.Equal((4, 6, 0), (Num("a.b.c"), Num("a.b"), Num("a")));
        c.SetActive(true, true);                 // under an inactive branch: nothing
        Assert.False(c.active);
        // A node created below an inactive branch starts inactive as well.
        Assert.False(Tree.GetNode("a.b.e")!.active);
        Tree.SetActive("a.b", true);
        Assert.Equal(6, Num("a"));
        Assert.Equal("4", Shown(onC));

        // "a.b" has children, so its count is a sum and cannot be changed directly; the call is
        // logged and the 6 stays.
        Tree.GetNode("a.b")!.Add(1);
        Assert.Contains(_log.Lines, l => l.Message == "can only be added on end node");
        Assert.Equal(6, Num("a.b"));

        // Removing a branch takes its 6 out of "a" and drops its descendants with it; a second
        // removal finds nothing and returns false.
        Assert.True(Tree.RemoveNode("a.b"));
        Assert.Equal(0, Num("a"));
        Assert.False(Tree.nodes.ContainsKey("a.b.c"));
        Assert.False(Tree.RemoveNode("a.b"));
        Assert.Equal("", Shown(onA));
    }

    [Fact]
    public void A_child_switched_off_on_its_own_stays_off_when_its_branch_comes_back()
    {
        var c = Tree.GetNode("a.b.c")!;
        c.Set(3);
        // Unlike a switch on the branch, this one is the child's own: c keeps its 3 but takes it
        // out of "a.b" and "a".
        c.SetActive(false, true);
        Tree.SetActive("a.b", false);
        Tree.SetActive("a.b", true);
        // its count left the branch when it was switched off, so it must not show again without it
        Assert.False(c.active);
        Assert.Equal((3, 0, 0), (Num("a.b.c"), Num("a.b"), Num("a")));
        c.SetActive(true, true);
        Assert.Equal((3, 3), (Num("a.b"), Num("a")));
    }

    [Fact]
    public void A_removed_node_held_by_a_script_feeds_nothing_into_the_tree()
    {
        var c = Tree.GetNode("a.b.c")!;
        c.Set(2);
        Tree.RemoveNode(Tree.nodes["a.b"]);
        // Removing "a.b" also cuts the link between c and its parent, so the later Add has no path
        // by which to reach "a".
        Assert.Null(c.parent);
        c.Add(5);
        Assert.Equal(0, Num("a"));
    }

    [Fact]
    public void Setting_the_same_count_notifies_no_one_and_no_count_shows_nothing()
    {
        var badge = Badge("mail");
        var node = Tree.GetNode("mail")!;
        node.Set(2);
        // The text is overwritten by hand as a tripwire: a notification would replace "stale", so
        // its survival shows that an unchanged count sends none.
        badge.text!.text = "stale";
        node.Set(2);
        Assert.Equal("stale", badge.text.text);
        node.Set(-1);
        Assert.Equal("", Shown(badge));
        Assert.Null(Tree.GetNode(""));
        Assert.Contains(_log.Lines, l => l.Message == "register notification node failed:");
    }

    [Fact]
    public void A_widget_follows_its_new_path_and_release_keeps_widgets_registered()
    {
        var badge = Badge("x", showText: false);
        Tree.GetNode("y")!.Set(1);
        // SetPath moves the registration and refreshes at once, since "y" already holds 1 and
        // nothing sets it again before the check.
        badge.SetPath("y");
        Assert.Equal("dot", Shown(badge));
        Tree.Release();
        Assert.Empty(Tree.nodes);
        Tree.GetNode("y")!.Set(4);
        Assert.Equal("dot", Shown(badge));
        Tree.LogAllNode();
        Assert.Contains(_log.Lines, l => l.Message == "== NotificationNode ====================\ny - 4\n========================================\n");
        SceneObject.DestroyImmediate(badge.SceneObject);
        // Destroying the widget takes it out of the list for "y", while the key itself remains
        // with an empty list.
        Assert.Empty(Tree.uis["y"]);
    }

    [Fact]
    public void Scripts_reach_the_badge_tree()
    {
        using var env = new LuaEnv();
        var badge = Badge("shop");
        env.Lua["badge"] = badge;
        // The leaf ends at 1 and is then removed, so "shop" returns to 0, which arrives as a
        // 64-bit integer. The removed node still reports itself active, and having no parent it
        // has no inactive one.
        var results = env.DoString("""
            local tree = NotificationSystem.Instance
            local node = tree:GetNode("shop.new")
            node:Add(2); node:Set(3); node:Clear(); node:Set(1)
            tree:SetActive("shop", true)
            badge:SetPath("shop")
            badge:OnNotify(tree:GetNode("shop"))
            tree:LogAllNode()
            local removed = tree:RemoveNode("shop.new")
            return tree:GetNode("shop").num, removed, node:IsActive(), node:IsAnyParentDeActive(), badge.path
            """);
        Assert.Equal(new object?[] { 0L, true, true, false, "shop" }, results);
    }
}
