/*
 * Checks from Lua chunks that scripts can call the tile world's maths, role and collider
 * controllers, layer sorting, building playback and tile colouring. The maths test needs only a
 * Lua environment; the other two also start an engine runtime and hand their C# objects to the
 * script as globals. Each chunk returns its readings as an array, which Normal evens out for
 * comparison, and the sorting test also inspects the renderers from C# afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using LuaHost;
using Q4.Scripts.Common;
using World.Scripts.Controllers;

namespace Client.Tests.World;

/// <summary>What scripts call of the tile world's maths and records, called from Lua chunks.</summary>
public class WorldScriptTests
{
    [Fact]
    public void Scripts_reach_the_grid_and_curve_maths()
    {
        using var env = new LuaEnv();
        // Member names are case-sensitive in Lua: Vector2Int is read through x and y, the other
        // vectors through X and Y. The evenly spaced cubic 0, 2, 4, 6 gives 3 at t = 0.5, and the
        // three-point curve reaches Y = 2 * 0.5 * 0.5 * 2 = 1.
        var results = env.DoString("""
            local cell = Vector3(1, 0.5, 1)
            local pos = TileWorldUtil.IndexToPos(2, 3, cell)
            local index = TileWorldUtil.PosToIndexSafe(pos, cell)
            local centre = TileWorldUtil.IndexToCenterPos(0, 0, cell)
            local back = TileWorldUtil.CenterPosToIndex(centre, cell)
            local raw = TileWorldUtil.PosToIndex(pos, cell)
            local block = TileWorldUtil.GetBlockIndex(Vector3(-0.5, 3.9, 0), -1)
            local value = TileWorldUtil.GetBlockValue(Vector3(6, -2, 0))
            local blockPos = TileWorldUtil.GetBlockPos(-2, 3)
            local list = TileWorldUtil.GetBezierPoint(Vector3(0, 0, 0), Vector3(2, 0, 0), Vector3(4, 0, 0), Vector3(6, 0, 0), 0.5)
            local three = TileWorldUtil.GetBezierPoint(Vector3(0, 0, 0), Vector3(2, 2, 0), Vector3(4, 0, 0), 0.5)
            local two = TileWorldUtil.GetBezierPoint(Vector3(0, 0, 0), Vector3(2, 0, 0), 0.25)
            return index.X, index.Y, back.X, raw.Y, block.x, block.y, value.X, blockPos.Y,
                TileWorldUtil.GetBlockName(-3, 0), TileWorldUtil.LayerToZ(100), TileWorldUtil.IsGroupId("42"),
                TileWorldUtil.Factorial(5), TileWorldUtil.Pow(2, 3), list.X, three.Y, two.X,
                MoveType.PingPangLoop, TileType.RoleMove
            """);
        // The order must follow the chunk's return list. The last two of its 18 values are enums,
        // so they are left out here and compared by name below.
        Assert.Equal(new object[] { 2.0, 3.0, 0.0, 3.0, -2L, -1L, 1.5, 12.0, "Block-3_0.bytes", 449.0, true, 120L, 8.0, 3.0, 1.0, 0.5 },
            results[..16].Select(Normal).ToArray());
        Assert.Equal("PingPangLoop", results[16]!.ToString());
        Assert.Equal("RoleMove", results[17]!.ToString());
    }

    [Fact]
    public void Scripts_dress_and_animate_roles_and_shape_colliders()
    {
        using var runtime = new EngineRuntime();
        using var env = new LuaEnv();
        var role = RoleFixture.Make<SidedRoleController>();
        var o = new SceneObject("box");
        o.AddComponent<BoxCollider2D>();
        env.Lua["role"] = role;
        env.Lua["box"] = o.AddComponent<BoxColliderController>();
        try
        {
            // Slot 0 is read before SetSkin runs, so it reports the value set directly, while slot
            // 1 reports the 3 from the skin string. No frame is stepped, so the idle_3 callback
            // has to run during the calls themselves, and exactly once.
            var results = env.DoString("""
                role:SetSlotValue(0, "2")
                local slot = role:GetSlotUnsafeValue(0)
                role:SetSkin("    1    3", false)
                role:SetSkin(role.lastSkinInfo, true)
                SidedRoleController.AddMirrorAnimation("wave", "walk_4")
                role:SetAnimation("wave", true)
                local ended = 0
                role:PlayAnimation("idle_3", false, function() ended = ended + 1 end)
                role:PlayAnimation("walk_3", true, nil)
                box:SetSize("0.5,1,2,3")
                return slot, role:GetSlotUnsafeValue(1), role:GetSlotName(1), role:GetSlotNameCount(), role.animation, ended, box:GetSize()
                """);
            // GetSize writes each number with two decimals, so the text differs from the one given
            // to SetSize.
            Assert.Equal(new object[] { "2", "3", "hair", 6L, "walk_3", 1L, "0.50,1.00,2.00,3.00" }, results.Select(Normal).ToArray());
        }
        finally
        {
            // MirrorAnimations is static and outlives the test, so the entry is removed even when
            // the script or an assertion fails.
            SidedRoleController.MirrorAnimations.Remove("wave");
        }
    }

    [Fact]
    public void Scripts_sort_clinic_objects_play_buildings_and_colour_tiles()
    {
        using var runtime = new EngineRuntime();
        using var env = new LuaEnv();
        var parent = new SceneObject("parent");
        // The height is set before the sorting component is added and setLayer runs; the parent's
        // expected order belongs to layer 2 at Y = 1.5.
        parent.Transform.Position = new Vector3(0, 1.5f, 0);
        var parentRenderer = parent.AddComponent<SpriteRenderer>();
        var child = new SceneObject("child");
        var childRenderer = child.AddComponent<SpriteRenderer>();
        env.Lua["p"] = parent.AddComponent<AutoLayerSorting>();
        env.Lua["c"] = child.AddComponent<AutoLayerSorting>();
        env.Lua["node"] = new SceneObject("building").AddComponent<BuildingController>();
        // The same renderer that the child sorts is also the tile to colour, so both its order and
        // its colour are checked at the end.
        env.Lua["tile"] = childRenderer;
        // The child leaves its parent before it gets order 500, and CalculatePosition(true) must
        // not overwrite that. released starts at -2, so reading 3 proves that the callback ran by
        // the time Stop returned and carried Play's last argument in paramInt.
        var results = env.DoString("""
            p:setLayer(2)
            c:SetParent(p)
            local chained = c.SortingOrder
            AutoLayerSorting.SetLockUpdateOnTransform(p.Transform, true)
            local locked = p.lockUpdate
            p:UpdatePosition(true)
            c:RemoveFromParent()
            c:SetSortingOrder(500)
            c:CalculatePosition(true)
            local released = -2
            node:Play(0, nil, nil, function(b) released = b.paramInt end, 3)
            node:Stop()
            TileWorld.SetColor(tile, Color(1, 0, 0, 1))
            return chained, locked, released
            """);
        Assert.Equal(new object[] { 0L, true, 3L }, results.Select(Normal).ToArray());
        Assert.Equal(19700, parentRenderer.sortingOrder);
        Assert.Equal(500, childRenderer.sortingOrder);
        Assert.Equal(new Color(1, 0, 0, 1), childRenderer.color);
    }

    /// <summary>
    /// Makes boxed numbers comparable: ints widen to long and floats to double. Only values that
    /// arrive as doubles are rounded, so a float expectation has to be exact in binary, as 0.5 and
    /// 1.5 are.
    /// </summary>
    private static object? Normal(object? v) => v switch
    {
        float f => (double)f,
        double d => Math.Round(d, 4),
        int i => (long)i,
        _ => v,
    };
}
