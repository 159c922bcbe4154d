using LuaHost;

namespace Client.Tests.World;

/// <summary>What scripts call of the tile world's maths and records, called from Lua chunks.</summary>
public class WorldScriptTests
{
    [Fact]
    public void Scripts_reach_the_grid_and_curve_maths()
    {
        using var env = new LuaEnv();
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
        Assert.Equal(new object[] { 2.0, 3.0, 0.0, 3.0, -2L, -1L, 1.5, 12.0, "Block-3_0.bytes", 449.0, true, 120L, 8.0, 3.0, 1.0, 0.5 },
            results[..16].Select(Normal).ToArray());
        Assert.Equal("PingPangLoop", results[16]!.ToString());
        Assert.Equal("RoleMove", results[17]!.ToString());
    }

    private static object? Normal(object? v) => v switch
    {
        float f => (double)f,
        double d => Math.Round(d, 4),
        int i => (long)i,
        _ => v,
    };
}
