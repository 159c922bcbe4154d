/*
 * Checks that a mover drives the view attached to it. SetData fixes the route and timing,
 * SetViewData attaches a transform and a controller from RoleFixture, and Update or SetActive then
 * changes the animation and switches the skeleton component on or off. One test uses a full role,
 * the other a plain spine controller.
 */
using System.Numerics;
using Engine;
using World.Scripts;
using World.Scripts.Controllers;

namespace Client.Tests.World;

public class MoverViewTests
{
    [Fact]
    public void A_walking_role_idles_at_the_ends_walks_by_direction_and_stops_animating_when_parked()
    {
        using var runtime = new EngineRuntime();
        var role = RoleFixture.Make<RoleController>();
        var route = new TileWorld.LineRoute();
        // down and to the left, then back up and to the right
        route.SetPoints(new Vector3(10, 5, 0), Vector3.Zero);
        var mover = new Mover();
        // At speed 1 the ping-pong stretch is half a unit at each end. The start idle therefore
        // lasts until 0.5 s, so 0.2 s still idles and 2 s walks.
        mover.SetData(new MoverData { route = route, speed = 1, idleTime = 1, moveType = (int)Mover.MoveType.PingPangLoop, startIdle = "idle_1", endIdle = "idle_3" });
        mover.SetViewData(role.Transform, role);
        Assert.Same(role, mover.role);
        mover.SetActive(true);
        var min = new Vector3(-50, -50, 0);
        var max = new Vector3(50, 50, 0);
        var current = role.skeletonAnimation!.AnimationState!;

        mover.Update(0.2f, min, max);
        Assert.Equal("idle_1", current.GetCurrent(0)!.Animation.Name);
        mover.Update(2f, min, max);
        Assert.Equal("walk_3", current.GetCurrent(0)!.Animation.Name);
        // This is the middle of the end idle, which runs from length + 0.5 to length + 1.5. Adding
        // 0.3 stays inside it, and adding 3 is well into the way back.
        float leg = route.length + 1;
        mover.Update(leg + 0.3f, min, max);
        Assert.Equal("idle_3", current.GetCurrent(0)!.Animation.Name);
        mover.Update(leg + 3f, min, max);
        Assert.Equal("walk_1", current.GetCurrent(0)!.Animation.Name);

        // The time stays the same and the view alone moves away, so the switch can come only from
        // visibility.
        mover.Update(leg + 3f, new Vector3(40, 40, 0), max);
        Assert.False(role.skeletonAnimation.Enabled);
        mover.Update(leg + 3f, min, max);
        Assert.True(role.skeletonAnimation.Enabled);
    }

    [Fact]
    public void A_mover_without_a_character_still_switches_its_skeleton_with_its_visibility()
    {
        using var runtime = new EngineRuntime();
        var spine = RoleFixture.Make<SpineController>();
        var mover = new Mover();
        var route = new TileWorld.LineRoute();
        route.SetPoints(Vector3.Zero, new Vector3(1, 0, 0));
        mover.SetData(new MoverData { route = route, speed = 1 });
        mover.SetViewData(spine.Transform, spine);
        // A plain SpineController is not a role, so the mover leaves role null and must reach the
        // skeleton through the controller itself.
        Assert.Null(mover.role);
        mover.SetActive(true);
        mover.SetActive(false);
        Assert.False(spine.skeletonAnimation!.Enabled);
        Assert.Equal(Mover.FARAWAY_POS, spine.Transform.LocalPosition);
    }
}
