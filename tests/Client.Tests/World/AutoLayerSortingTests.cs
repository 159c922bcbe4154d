/*
 * Tests how AutoLayerSorting turns a floor and a height into the sorting order of sprite
 * renderers, alone and in parent chains. Without an explicit order the result is floor * 10000 -
 * (y + height offset) * 200, truncated to a whole number. In a chain the root's values decide for
 * all members, and an update started at a member runs from the root. The chain is built with the
 * component's own SetParent and is separate from the transform hierarchy, which decides only which
 * renderers a component reaches.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Q4.Scripts.Common;

namespace Client.Tests.World;

public class AutoLayerSortingTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The sink is registered with the static log, so Dispose has to remove it again or it would go
    /// on receiving the lines of later tests.
    /// </summary>
    public AutoLayerSortingTests() => EngineLog.AddSink(_log);

    public void Dispose()
    {
        EngineLog.RemoveSink(_log);
        _runtime.Dispose();
    }

    /// <summary>An object at a height with a sprite renderer and a sorting component.</summary>
    private static (AutoLayerSorting Sorting, SpriteRenderer Renderer) Sorted(string name, float y, int floor = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, y, 0);
        var renderer = o.AddComponent<SpriteRenderer>();
        var sorting = o.AddComponent<AutoLayerSorting>();
        // Writes the field directly instead of calling setLayer, so a test applies the floor with
        // a later call that updates the order.
        sorting._floorLayer = floor;
        return (sorting, renderer);
    }

    /// <summary>
    /// Columns are floor, y, height offset, explicit order and expected order. The first row gives
    /// 2 * 10000 - 1.5 * 200 = 19700.
    /// </summary>
    public static TheoryData<int, float, float, int, int> Orders => new()
    {
        { 2, 1.5f, 0, 0, 19700 },
        { 2, -1.25f, 0, 0, 20250 },
        { 0, 0.5f, 0.25f, 0, -150 },      // the height offset adds to y
        { 1, 0.333f, 0, 0, 9933 },        // truncated towards zero: 9933.4
        { 0, 0.0043f, 0, 0, 0 },          // -0.86 truncates to 0
        { 3, 100, 0, 500, 500 },          // an explicit order wins
    };

    [Theory, MemberData(nameof(Orders))]
    public void Order_from_floor_and_height(int floor, float y, float height, int explicitOrder, int expected)
    {
        var (sorting, renderer) = Sorted("a", y, floor);
        sorting._floorHeight = height;
        // This call applies the fields set above, even when it passes 0, which stands for no
        // explicit order.
        sorting.SetSortingOrder(explicitOrder);
        Assert.Equal(expected, renderer.sortingOrder);
    }

    [Fact]
    public void An_explicit_order_set_back_to_zero_returns_to_the_formula()
    {
        var (sorting, renderer) = Sorted("a", 1.5f, 2);
        sorting.SetSortingOrder(500);
        Assert.Equal(500, renderer.sortingOrder);
        sorting.SetSortingOrder(0);
        Assert.Equal(19700, renderer.sortingOrder);
        // setLayer updates at once: 1 * 10000 - 1.5 * 200 = 9700.
        sorting.setLayer(1);
        Assert.Equal(9700, renderer.sortingOrder);
    }

    [Fact]
    public void A_chain_shares_its_roots_order_and_its_members_own_values_do_not_count()
    {
        // The root alone gives 10000 - 200 = 9800. On their own, a would get 600 and b -1000, so a
        // member that used its own values would show up in the check.
        var (root, rootRenderer) = Sorted("root", 1, 1);
        var (a, aRenderer) = Sorted("a", -3);
        var (b, bRenderer) = Sorted("b", 5);
        // SetParent refreshes the renderers itself; no update call is needed before the check.
        a.SetParent(root);
        b.SetParent(a);
        Assert.All(new[] { rootRenderer, aRenderer, bRenderer }, r => Assert.Equal(9800, r.sortingOrder));
        // moving a member changes nothing until the chain updates; its own floor starts an update from the root
        b.Transform.Position = new Vector3(0, -10, 0);
        b.UpdatePosition();
        Assert.Equal(9800, bRenderer.sortingOrder);
        root.Transform.Position = new Vector3(0, 0, 0);
        // The 7 does not reach the result: the update takes floor 1 and the root's new y of 0,
        // which gives 10000 for the whole chain.
        b.setLayer(7);
        Assert.All(new[] { rootRenderer, aRenderer, bRenderer }, r => Assert.Equal(10000, r.sortingOrder));
    }

    [Fact]
    public void A_second_parent_and_a_parent_below_the_object_are_refused_with_a_warning()
    {
        var (a, _) = Sorted("A", 0);
        var (b, _) = Sorted("B", 0);
        var (c, _) = Sorted("C", 0);
        b.SetParent(a);
        // The first parent stays until it is removed; a second one is only logged.
        b.SetParent(c);
        Assert.Same(a, b._parent);
        Assert.Contains(_log.Lines, l => l.Message == "set parent repeated, old:A, new:C");
        // Setting the same parent again must not enter the child twice, or it would be updated
        // twice.
        b.SetParent(a);
        Assert.Single(a._children);

        // A under B would close a loop: refused, and the chain still updates
        a.SetParent(b);
        Assert.Null(a._parent);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("set parent refused", StringComparison.Ordinal));
        c.SetParent(b);
        // An object as its own parent is refused too, so c stays the one child of b.
        c.SetParent(c);
        a.UpdatePosition();
        Assert.Equal([c], b._children);
    }

    [Fact]
    public void A_parent_loop_written_into_the_fields_is_followed_no_further_than_a_bound()
    {
        var (a, _) = Sorted("A", 0);
        var (b, _) = Sorted("B", 0);
        // Writing the fields goes around the check in SetParent. The walk up to the root then has
        // no end of its own, so the test would hang if the walk were not bounded.
        a._parent = b;
        b._parent = a;
        a.UpdatePosition();
        Assert.Contains(_log.Lines, l => l.Message.Contains("loops", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_a_chain_clears_the_explicit_order_and_keeps_the_renderers_until_the_next_update()
    {
        var (root, _) = Sorted("root", 1, 1);
        var (a, aRenderer) = Sorted("a", 0);
        a.SetParent(root);
        a.SortingOrder = 42;
        // Removal resets the explicit order of 42 but does not touch the renderer, which still
        // shows the 9800 of the chain. The update below then uses a's own floor 0 and y 0.
        a.RemoveFromParent();
        Assert.Equal(0, a.SortingOrder);
        Assert.Null(a._parent);
        Assert.Empty(root._children);
        Assert.Equal(9800, aRenderer.sortingOrder);
        a.UpdatePosition();
        Assert.Equal(0, aRenderer.sortingOrder);
    }

    [Fact]
    public void A_lock_freezes_the_order_after_one_forced_update_and_an_unlock_applies_a_fresh_one()
    {
        var (root, renderer) = Sorted("root", 1, 1);
        root.Transform.Position = new Vector3(0, 2, 0);
        // The lock first applies the current position, 10000 - 2 * 200 = 9600, and holds that
        // value against plain updates.
        AutoLayerSorting.SetLockUpdateOnTransform(root.Transform, true);
        Assert.True(root.lockUpdate);
        Assert.Equal(9600, renderer.sortingOrder);
        root.Transform.Position = new Vector3(0, 3, 0);
        root.UpdatePosition();
        Assert.Equal(9600, renderer.sortingOrder);
        // A forced update gets through the lock and leaves it in place.
        root.UpdatePosition(force: true);
        Assert.Equal(9400, renderer.sortingOrder);
        // asking for the value already set does nothing, not even an update
        root.Transform.Position = new Vector3(0, 4, 0);
        AutoLayerSorting.SetLockUpdateOnTransform(root.Transform, true);
        Assert.Equal(9400, renderer.sortingOrder);
        AutoLayerSorting.SetLockUpdateOnTransform(root.Transform, false);
        Assert.False(root.lockUpdate);
        Assert.Equal(9200, renderer.sortingOrder);
    }

    [Fact]
    public void Renderers_below_a_child_with_its_own_sorting_are_left_to_it()
    {
        var (root, rootRenderer) = Sorted("root", 0, 1);
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(root.Transform);
        var plainRenderer = plain.AddComponent<SpriteRenderer>();
        var inactive = new SceneObject("inactive");
        inactive.Transform.SetParent(root.Transform);
        var inactiveRenderer = inactive.AddComponent<SpriteRenderer>();
        // Inactive objects are included, so a renderer has the right order already when its object
        // is switched on.
        inactive.SetActive(false);
        var (own, ownRenderer) = Sorted("own", 0, 3);
        own.Transform.SetParent(root.Transform);
        // The walk goes down the transform hierarchy and stops at a child that carries its own
        // sorting component.
        root.CalculatePosition(updateRenderer: true);
        Assert.Equal((10000, 10000, 10000), (rootRenderer.sortingOrder, plainRenderer.sortingOrder, inactiveRenderer.sortingOrder));
        Assert.NotEqual(10000, ownRenderer.sortingOrder);
    }

    [Fact]
    public void Auto_update_follows_the_position_each_frame_and_a_destroyed_root_frees_its_children()
    {
        var (root, renderer) = Sorted("root", 0, 1);
        var (child, childRenderer) = Sorted("child", 2);
        // The flag on the root is enough: its update each frame also carries the child, whose own
        // flag is not set here.
        root.autoUpdate = true;
        child.SetParent(root);
        _runtime.Step(0.016f);
        root.Transform.Position = new Vector3(0, 1, 0);
        _runtime.Step(0.016f);
        Assert.Equal((9800, 9800), (renderer.sortingOrder, childRenderer.sortingOrder));
        SceneObject.DestroyImmediate(root.SceneObject);
        Assert.Null(child._parent);
        // The child is updated during the destruction, with no further step: floor 0 and y 2 give
        // -400.
        Assert.Equal(-400, childRenderer.sortingOrder);
    }
}
