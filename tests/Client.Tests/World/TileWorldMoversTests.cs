/*
 * Checks where walkers stand as the world clock runs, and when their records and pooled routes are
 * made and given back. Walk describes a small map with one walker that belongs to a block; the
 * tests step the clock and read the mover and the scene node, or add a second walker the way a
 * script does. Positions follow from the world time since the mover's start, not from the frames
 * it was active. The route pool is static, so its counts are compared with a value read just
 * before.
 */
using System.Numerics;
using Engine.Mathematics;
using World.Scripts;
using WorldBuild;

namespace Client.Tests.World;

public class TileWorldMoversTests
{
    /// <summary>Blocks -10..9; a walker in block (0, 0) on a route from (0, 1) to (4, 1) and back, at 1 unit a second, idling 1 s at each end.</summary>
    private static WorldSource Walk()
    {
        // A block is 4 units wide, so -40 falls in block -10 and 39.9 in block 9; a limit of 40
        // would already belong to block 10.
        var source = new WorldSource
        {
            MinPos = [-40, -40, 0],
            MaxPos = [39.9f, 39.9f, 0],
            Buildings = { new BuildingSource { Id = 0 } },
            Points = { new float[] { 0, 1, 0 }, new float[] { 4, 1, 0 } },
            Segments = { new SegmentSource { Points = [0, 1] } },
            Routes = { new[] { 0 } },
        };
        var block = new BlockSource { X = 0, Y = 0 };
        block.Groups.Add(new GroupSource
        {
            Kind = TileType.RoleMove,
            Tiles = { new TileSource { Id = 3, Route = 0, Speed = 1, MoveType = (int)Mover.MoveType.PingPangLoop, IdleTime = 2, Path = RuntimeWorld.Walker, Animation = "idle_1", EndIdle = "idle_3" } },
        });
        source.Blocks.Add(block);
        source.Blocks.Add(new BlockSource { X = 2, Y = 2 });
        return source;
    }

    /// <summary>
    /// The way back starts at 7 s, so at 9 s the walker has come 2 units from x = 4 and stands at
    /// 2. For 15 s, 15 - 12 = 3 gives the second row again.
    /// </summary>
    public static TheoryData<float, float, string> Timeline => new()
    {
        // cycle 2 x (4 + 1 + 1) = 12 units: idle 1 s, walk 4 s, idle 2 s (end of one leg and start of the return), walk back
        { 0.5f, 0f, "idle at the start" },
        { 3f, 2f, "half way out" },
        { 6f, 4f, "idle at the end" },
        { 9f, 2f, "half way back" },
        { 15f, 2f, "the next cycle, half way out" },
    };

    [Theory, MemberData(nameof(Timeline))]
    public void A_block_walker_stands_where_the_world_time_puts_it(float time, float x, string why)
    {
        using var f = new RuntimeWorld(Walk());
        var world = f.Create();
        // The time is cut into 100 equal steps, 0.15 s each for the last row; the tolerance below
        // takes up what their float sum drifts.
        f.Step(time / 100f, 100);

        var mover = world.moverDict[3];
        Assert.Equal(0f, mover.startTime);
        Assert.True(mover.active);
        var node = world.tileDicts[new Vector2Int(0, 0)][3].component!.Transform;
        Assert.True(MathF.Abs(node.Position.X - x) < 0.05f, why + ": " + node.Position.X);
        Assert.Equal(1f, node.Position.Y, 4);
    }

    [Fact]
    public void A_walker_outside_the_widened_view_is_parked_far_away_and_comes_back_on_time()
    {
        using var f = new RuntimeWorld(Walk());
        var world = f.Create();
        f.Step();
        var node = world.tileDicts[new Vector2Int(0, 0)][3].component!.Transform;

        // the view moves so that the walker's route lies more than 2 units outside it, while its block stays loaded
        world.Show(new Vector3(-14f, 0, 0), new Vector3(-2.1f, 2, 0));
        // The rectangle ends at x = -2.1, more than 2 units left of the route's start at 0. That
        // edge lies in block -1, and the one block of slack keeps block 0 loaded. The camera has
        // not moved, so these frames start no pass that would replace the rectangle.
        f.Step(0.25f, 8);
        Assert.True(world.tileDicts.ContainsKey(new Vector2Int(0, 0)));
        Assert.False(world.moverDict[3].active);
        Assert.Equal(Mover.FARAWAY_POS, node.LocalPosition);

        world.Show(new Vector3(-6, -6, 0), new Vector3(6, 6, 0));
        f.Step(0.25f, 4);
        Assert.True(world.moverDict[3].active);
        // After the first idle second the walker makes 1 unit a second, so x is the clock less 1
        // while the clock is between 1 and 5 s. The 2 s spent parked are not lost.
        Assert.Equal(world.time - 1f, node.Position.X, 3);
    }

    [Fact]
    public void A_scripted_walker_lives_in_the_blocks_of_both_its_ends_and_its_route_goes_back_with_it()
    {
        using var f = new RuntimeWorld(Walk());
        var world = f.Create();
        f.Step(0.25f, 4);
        var a = new Vector2Int(0, 0);
        var b = new Vector2Int(1, 0);
        Assert.True(world.tileDicts.ContainsKey(b));
        // a spare in the pool, so that the walker's route is taken from it and must come back to it
        TileWorld.LineRoutePool.Recycle(new TileWorld.LineRoute());
        int routes = TileWorld.LineRoutePool.Count;

        // x = 1 lies in block 0 and x = 7 in block 1, both loaded, so the walker is counted twice.
        // It takes -1 as its id and the index moves on to 2.
        world.AddMoveRole(RuntimeWorld.Walker, "    1", new Vector3(1, 3, 0), new Vector3(7, 3, 0), 2, "idle_3", "", 0, (int)Mover.MoveType.Once);

        Assert.Equal(2, world.eventRoleIndex);
        Assert.Equal(1f, world.startTimeDict[-1]);
        Assert.Equal(2, world.bigTileDict[-1].count);
        var mover = world.moverDict[-1];
        Assert.Equal(1f, mover.startTime);
        var tile = (TileWorld.MotionTile)world.tileDicts[a][-1];
        Assert.Equal("    1", new string(tile.skin, 0, 5));
        // The five characters given fill the front of the skin buffer; the places after them hold
        // blanks.
        Assert.Equal(' ', tile.skin[39]);
        f.Step(0.25f, 4);
        // One second at speed 2 from x = 1 gives 3; the walker's clock starts when it is added, at
        // world time 1.
        Assert.Equal(3f, tile.component!.Transform.Position.X, 3);

        Assert.Equal(routes - 1, TileWorld.LineRoutePool.Count);
        world.UnloadBlock(a);
        Assert.True(world.moverDict.ContainsKey(-1));
        world.UnloadBlock(b);
        Assert.False(world.moverDict.ContainsKey(-1));
        Assert.Equal(routes, TileWorld.LineRoutePool.Count);
    }

    [Fact]
    public void A_scripted_walker_between_unloaded_blocks_makes_nothing_and_gives_its_route_back()
    {
        using var f = new RuntimeWorld(Walk());
        var world = f.Create();
        f.Step();
        TileWorld.LineRoutePool.Recycle(new TileWorld.LineRoute());
        int routes = TileWorld.LineRoutePool.Count;
        int movers = world.moverDict.Count;

        // The ends fall in blocks -8 and 7, far outside what is loaded around the camera. The
        // index still moves on, so an id is used up even when no walker is made.
        world.AddMoveRole(RuntimeWorld.Walker, "", new Vector3(-30, -30, 0), new Vector3(30, 30, 0), 1, "", "", 1, 0);

        Assert.Equal(routes, TileWorld.LineRoutePool.Count);
        Assert.Equal(movers, world.moverDict.Count);
        Assert.Equal(2, world.eventRoleIndex);
    }
}
