/*
 * Checks how a Mover turns a route, a speed and idle times into a position at a given time. The
 * tests hand a line route to SetData, which works out the cycle length, and then call Update with
 * an absolute time and a view box. The expected place follows from the time, so the calls jump
 * seconds ahead with no frames between them. Other tests cover the walk animation picked for a
 * direction and the length a line route measures.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using World.Scripts;

namespace Client.Tests.World;

public class MoverTests
{
    /// <summary>
    /// Both corners have z 0, as does the route, so a strict edge test on z would hide the walker.
    /// The expected results hold only if x and y decide.
    /// </summary>
    private static readonly Vector3 Min = new(-100, -100, 0);
    private static readonly Vector3 Max = new(100, 100, 0);

    /// <summary>A straight route of length 10 along x.</summary>
    private static Route Straight()
    {
        var route = new TileWorld.LineRoute();
        route.SetPoints(Vector3.Zero, new Vector3(10, 0, 0));
        return route;
    }

    /// <summary>
    /// An idle stretch is counted in route units, speed times idle time: 2 x 1 = 2, so Once gives 2
    /// + 10 + 2 = 14. PingPangLoop halves the stretch to 1, and there and back makes 2 x (1 + 10 +
    /// 1) = 24.
    /// </summary>
    public static TheoryData<string?, string?, Mover.MoveType, float, float, float> Lengths => new()
    {
        { "idle", "idle", Mover.MoveType.Once, 2, 2, 14 },
        { null, null, Mover.MoveType.Once, 2, 2, 14 },        // unset names count as set
        { "", "", Mover.MoveType.Once, 2, 2, 14 },            // both empty: both stretches stay
        { "idle", "", Mover.MoveType.Loop, 2, 0, 12 },        // only the empty end loses its stretch
        { "", "idle", Mover.MoveType.Once, 0, 2, 12 },
        { null, "", Mover.MoveType.Once, 2, 0, 12 },
        { "idle", "idle", Mover.MoveType.PingPangLoop, 1, 1, 24 }, // each end visited twice per cycle
    };

    [Theory, MemberData(nameof(Lengths))]
    public void SetData_works_out_the_cycle(string? startIdle, string? endIdle, Mover.MoveType type, float startLength, float endLength, float length)
    {
        var mover = new Mover();
        mover.SetData(new MoverData { route = Straight(), speed = 2, idleTime = 1, moveType = (int)type, startIdle = startIdle, endIdle = endIdle });
        Assert.Equal((startLength, endLength, length), (mover.startIdleLength, mover.endIdleLength, mover.length));
        // The direction is one bit of the move type's number, so a new reversed type must carry
        // REVERSE_BIT.
        Assert.Equal(((int)type & Mover.REVERSE_BIT) != 0, mover.reverse);
    }

    /// <summary>
    /// Time times speed gives the distance into the cycle. Once at 3.5 s: 7 less 2 of start idle is
    /// x 5. PingPangLoop at 7 s: 14 is one unit past the end idle, which spans 11 to 13, so x is 9.
    /// </summary>
    public static TheoryData<Mover.MoveType, float, float> Timelines => new()
    {
        // once, speed 2, idle 1 s at each end: idles until 1 s, walks 1..6 s, then stays at the end
        { Mover.MoveType.Once, 0.5f, 0 },
        { Mover.MoveType.Once, 1f, 0 },
        { Mover.MoveType.Once, 3.5f, 5 },
        { Mover.MoveType.Once, 6f, 10 },
        { Mover.MoveType.Once, 100f, 10 },
        // ping-pong: a 24-unit cycle; back along the route after the end idle, the start idles join across cycles
        { Mover.MoveType.PingPangLoop, 3f, 5 },
        { Mover.MoveType.PingPangLoop, 6.25f, 10 },
        { Mover.MoveType.PingPangLoop, 7f, 9 },
        { Mover.MoveType.PingPangLoop, 11.75f, 0 },
        { Mover.MoveType.PingPangLoop, 15f, 5 },
        { Mover.MoveType.PingPangOnce, 100f, 0 },     // back at the start for good
        { Mover.MoveType.Loop, 7.5f, 0 },             // 15 units into a 14-unit cycle: idle at the start again
        { Mover.MoveType.Loop, 9f, 2 },
        { Mover.MoveType.ReverseOnce, 0f, 10 },       // reverse starts at the end
        { Mover.MoveType.ReverseOnce, 3.5f, 5 },
        { Mover.MoveType.ReverseOnce, 100f, 0 },
    };

    [Theory, MemberData(nameof(Timelines))]
    public void A_walker_is_where_the_time_puts_it(Mover.MoveType type, float time, float x)
    {
        using var runtime = new EngineRuntime();
        var mover = new Mover { trans = new SceneObject("walker").Transform };
        mover.SetData(new MoverData { route = Straight(), speed = 2, idleTime = 1, moveType = (int)type, startIdle = "a", endIdle = "b" });
        mover.Update(time, Min, Max);
        Assert.True(mover.active);
        Assert.Equal(x, mover.trans.Position.X, 4);
    }

    [Fact]
    public void A_walker_before_its_start_or_outside_the_view_waits_far_away_and_comes_back_where_time_puts_it()
    {
        using var runtime = new EngineRuntime();
        var mover = new Mover { trans = new SceneObject("walker").Transform, startTime = 5 };
        mover.SetData(new MoverData { route = Straight(), speed = 1, moveType = (int)Mover.MoveType.Once, startIdle = "a", endIdle = "b" });
        // Switched on by hand first, so the False below shows that Update did the parking.
        mover.SetActive(true);
        mover.Update(4, Min, Max);
        Assert.False(mover.active);
        Assert.Equal(Mover.FARAWAY_POS, mover.trans.LocalPosition);
        mover.Update(8, Min, Max);
        // Time counts from startTime: 8 - 5 = 3 seconds at speed 1. At time 9 the walker stands at
        // x 4, exactly on the next view's left edge, which counts as outside.
        Assert.Equal(3, mover.trans.Position.X, 4);
        // the view's edges are strict
        mover.Update(9, new Vector3(4, -1, 0), Max);
        Assert.False(mover.active);
        Assert.Equal(Mover.FARAWAY_POS, mover.trans.LocalPosition);
        mover.Update(11, Min, Max);
        Assert.True(mover.active);
        Assert.Equal(6, mover.trans.Position.X, 4);
    }

    /// <summary>
    /// The last two rows settle the ties: x 0 does not count as rightward and y 0 does not count as
    /// upward.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, "walk_1")]
    [InlineData(1, -0.5f, "walk_2")]
    [InlineData(-1, -0.5f, "walk_3")]
    [InlineData(0, 1, "walk_4")]
    [InlineData(0, 0, "walk_3")]
    public void Walk_animation_by_direction(float x, float y, string anim) => Assert.Equal(anim, Mover.GetRoleWalkAnim(new Vector3(x, y, 0)));

    [Fact]
    public void A_line_route_measures_its_straight_distance()
    {
        var route = new TileWorld.LineRoute();
        // The points differ by 3, 4 and 12, and the root of 9 + 16 + 144 is 13, so z counts
        // towards the length.
        route.SetPoints(new Vector3(1, 2, 3), new Vector3(4, 6, 15));
        Assert.Equal(13f, route.length);
        Assert.Equal(13f, route.segments[0].length);
        Assert.Single(route.segments);
        Assert.Equal(new Vector3(4, 6, 15), route.GetPoints()[1].pos);
    }
}
