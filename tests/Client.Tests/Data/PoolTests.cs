/*
 * Tests the plain object pools and CommonScenePool, which reuses scene objects. The scene pool is
 * static, so its tests start with FreshScene, which creates a game and empties the pool. Recycle
 * on the scene pool answers false when it keeps the object and true when it does not. A kept
 * object is only moved far away at first; the next Update deactivates it, and Get makes it usable
 * again.
 */
using Engine.Scene;
using World.Scripts.Data;

namespace Client.Tests.Data;

public class PoolTests
{
    [Fact]
    public void CommonObjectPool_keeps_at_most_its_capacity_last_in_first_out()
    {
        int made = 0;
        // The factory numbers what it makes, so "new1" in the result proves that the pool was
        // empty by then and made just one object.
        var pool = new CommonObjectPool(2, () => "new" + ++made);
        pool.Recycle("first");
        pool.Recycle("second");
        pool.Recycle("third");
        // With a capacity of 2, "third" is not kept. The two kept strings come back newest first,
        // and the third Get falls through to the factory.
        Assert.Equal(new object?[] { "second", "first", "new1" }, new[] { pool.Get(), pool.Get(), pool.Get() });
        Assert.Null(new CommonObjectPool(4, null).Get());
    }

    [Theory]
    [InlineData(0, 125)]
    [InlineData(125, 125)]
    [InlineData(126, 230)]
    [InlineData(231, 515)]
    [InlineData(10000, 515)]  // beyond the last class: the last pool
    public void CommonObjectPoolArray_picks_the_first_class_that_holds_the_weight(int weight, int stage)
    {
        // The factory receives the size of its class and makes an array of that length, so the
        // length tells which pool answered. A weight of 126 is too much for 125 and goes to 230.
        var pools = new CommonObjectPoolArray(new[] { 125, 230, 515 }, 4, s => new int[s]);
        Assert.Equal(stage, ((int[])pools.Get(weight)!).Length);
    }

    [Fact]
    public void ObjectPool_ignores_a_release_of_its_top_and_ListPool_empties_lists()
    {
        int released = 0;
        var pool = new ObjectPool<List<int>>(null, _ => released++);
        var a = pool.Get();
        pool.Release(a);
        // The list already lies on top of the free ones. Taking it in twice would let two later
        // callers receive the same list.
        pool.Release(a);
        Assert.Equal(1, released);
        Assert.Same(a, pool.Get());
        // Two Gets but one object made: the second was served from the pool.
        Assert.Equal(1, pool.CountAll);

        var list = ListPool<int>.Get();
        list.Add(3);
        ListPool<int>.Release(list);
        // This may be the list just released, so its old content must be gone before it is handed
        // out.
        Assert.Empty(ListPool<int>.Get());
    }

    private static HeadlessGame FreshScene()
    {
        var game = new HeadlessGame(withGameMain: false);
        CommonScenePool.ClearAll();
        return game;
    }

    [Fact]
    public void A_recycled_object_is_parked_at_once_and_deactivated_at_the_next_update()
    {
        using var game = FreshScene();
        var obj = CommonScenePool.Get();
        Assert.Equal(CommonScenePool.DEFAULT_NAME, obj.Name);

        Assert.False(CommonScenePool.Recycle(obj));
        Assert.True(obj.ActiveSelf);
        Assert.Equal(CommonScenePool.FARAWAY, obj.Transform.LocalPosition);
        // Taken back before any Update, the object was never deactivated, so it is still active.
        Assert.Same(obj, CommonScenePool.Get());
        Assert.True(obj.ActiveSelf);
        // One object exists and is in use, yet aliveCount is 0: the field does not count objects
        // that are handed out.
        Assert.Equal(0, CommonScenePool.Find("")!.aliveCount);

        CommonScenePool.Recycle(obj);
        // This time Update comes before Get, so the object is switched off and Get has to switch
        // it on again.
        CommonScenePool.Update();
        Assert.False(obj.ActiveSelf);
        Assert.Same(obj, CommonScenePool.Get());
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Recycling_past_both_limits_destroys_the_object()
    {
        using var game = FreshScene();
        var objects = new List<SceneObject>();
        // Nothing is recycled during this loop, so each Get has to make a new object and 16 exist
        // at the end.
        for (int i = 0; i < 16; i++)
        {
            objects.Add(CommonScenePool.Get());
        }
        for (int i = 0; i < 10; i++)
        {
            Assert.False(CommonScenePool.Recycle(objects[i]));
        }
        Assert.True(CommonScenePool.Recycle(objects[10]));  // 16 alive and 10 free
        Assert.False(objects[10].IsAlive);
    }

    [Fact]
    public void Inactive_unknown_and_missing_objects_are_destroyed()
    {
        using var game = FreshScene();
        var inactive = CommonScenePool.Get();
        // The object was switched off by its user and not by the pool's Update, and the pool does
        // not take it back in that state.
        inactive.SetActive(false);
        var foreign = new SceneObject("elsewhere");
        Assert.True(CommonScenePool.Recycle(inactive));
        Assert.True(CommonScenePool.Recycle(foreign));
        Assert.True(CommonScenePool.Recycle(null));
        Assert.False(inactive.IsAlive);
        Assert.False(foreign.IsAlive);
    }

    [Fact]
    public void Objects_in_use_when_their_pool_is_cleared_are_destroyed_when_recycled_later()
    {
        using var game = FreshScene();
        var inUse = CommonScenePool.Get();
        var free = CommonScenePool.Get();
        CommonScenePool.Recycle(free);
        // Clear destroys the free object at once but leaves the one in use to its holder. When
        // that one is recycled later, the pool no longer knows it and destroys it.
        CommonScenePool.Clear();
        Assert.False(free.IsAlive);
        Assert.True(inUse.IsAlive);
        Assert.True(CommonScenePool.Recycle(inUse));
        Assert.False(inUse.IsAlive);
    }

    [Fact]
    public void An_object_destroyed_while_parked_is_never_handed_out()
    {
        using var game = FreshScene();
        var parked = CommonScenePool.Get();
        var other = CommonScenePool.Get();
        CommonScenePool.Recycle(other);
        // Recycled last, so this object is the next in line. After its destruction Get must pass
        // over it and return the other one.
        CommonScenePool.Recycle(parked);
        SceneObject.DestroyImmediate(parked);

        var got = CommonScenePool.Get();
        Assert.Same(other, got);
        Assert.True(got.ActiveSelf);
        // Both parked entries are used up by now, so this Get has to make a new object.
        var fresh = CommonScenePool.Get();
        Assert.True(fresh.IsAlive);
        Assert.NotSame(parked, fresh);
        // Passing over the dead object is not enough; the pool's own set of objects must forget it
        // too.
        Assert.DoesNotContain(parked, CommonScenePool.Find("")!.allSet);
    }
}
