/*
 * Drives the camera and node movement of a TileWorld over plain ground and compares positions with
 * values worked out by hand. Each test builds its own RuntimeWorld and starts a move, then
 * advances time with f.Step(seconds, count). Moves run on world.timer, whose handles can be
 * removed or finished early. Camera moves clamp to the world border and keep the camera's own
 * depth.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using World.Scripts;

namespace Client.Tests.World;

public class TileWorldCameraTests
{
    [Fact]
    public void A_move_of_no_duration_jumps_and_calls_back_within_the_call()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        int called = 0;

        // The 99 given as z is ignored and the camera stays at -10. lastCameraPos must follow
        // within the call too, since no step runs here.
        world.MoveCamera(0, new Vector3(3, 2, 99), () => called++, 0);

        Assert.Equal(1, called);
        Assert.Equal(new Vector3(3, 2, -10), world.GetCameraPos());
        Assert.Equal(new Vector3(3, 2, -10), world.lastCameraPos);
    }

    [Fact]
    public void A_move_beyond_the_border_stops_where_the_border_allowed_at_the_start()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        // The size is set before the move because the allowed range depends on the half width,
        // which is taken when the move starts.
        f.Camera.orthographicSize = 5;
        world.MoveCamera(1, new Vector3(100, 0, 0), null, 0);
        // the border's right edge 19.9 less the half width 5 x 1.778
        float stop = 19.9f - 5f * 1920f / 1080f;
        // The stop is 19.9 - 8.889 = 11.011. Half the time gives half of that, about 5.506, so the
        // move is linear towards the clamped target; a blend towards 100 cut off at the border
        // would already be at the stop. The six further steps run past 1 s, so rounding in the
        // summed time cannot leave the move unfinished.
        f.Step(0.1f, 5);
        Assert.Equal(stop * 0.5f, world.GetCameraPos().X, 2);
        f.Step(0.1f, 6);
        Assert.Equal(stop, world.GetCameraPos().X, 3);
    }

    [Fact]
    public void A_zoom_keeps_to_the_world_limits_and_a_joint_move_eases_out()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        Assert.Equal((3.01f, 8.5f), (world.minCameraSize, world.maxCameraSize));
        // The asked size of 20 is cut to the maximum of 8.5.
        world.ScaleCamera(1, 20, null, 0);
        f.Step(0.1f, 11);
        Assert.Equal(8.5f, world.GetCameraSize(), 4);

        world.SetCamera(new Vector3(0, 0, 0), 4);
        world.MoveAndScaleCamera(1, new Vector3(4, 2, 0), 6, null, 0);
        f.Step(0.1f, 5);
        // The joint move follows sin(t * pi / 2). At t = 0.5 that is 0.707, so the size is 4 + 2 *
        // 0.707 = 5.414 and x is 4 * 0.707 = 2.828, both ahead of the linear halfway values 5 and
        // 2.
        float q = MathF.Sin(MathF.PI / 4f);
        Assert.Equal(4 + 2 * q, world.GetCameraSize(), 3);
        Assert.Equal(4 * q, world.GetCameraPos().X, 3);
        Assert.Equal(-10f, world.GetCameraPos().Z);
    }

    [Fact]
    public void A_removed_move_stops_where_it_is_and_a_finished_one_jumps_to_its_end()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        int called = 0;
        var handle = world.MoveCamera(1, new Vector3(4, 0, 0), () => called++, 0);
        f.Step(0.1f, 3);
        // Remove drops the move without moving the camera or calling back, so ten more steps
        // change nothing. Finish does the opposite: the camera lands on its end and the callback
        // runs, although no step has passed since that move began.
        world.timer.Remove(handle);
        float x = world.GetCameraPos().X;
        f.Step(0.1f, 10);
        Assert.Equal(x, world.GetCameraPos().X);
        Assert.Equal(0, called);

        handle = world.MoveCamera(1, new Vector3(-4, 0, 0), () => called++, 0.5f);
        world.timer.Finish(handle);
        Assert.Equal(1, called);
        Assert.Equal(-4f, world.GetCameraPos().X, 4);
    }

    [Fact]
    public void SetCamera_takes_any_size_and_keeps_the_view_inside_the_border()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();

        // Size 2 is below the minimum of 3.01 that holds for zooms, and is kept here. The view
        // must still fit: the left edge -20 plus the half width 2 * 1.778 gives x = -16.444.
        world.SetCamera(new Vector3(-100, 0, 5), 2);

        Assert.Equal(2f, world.GetCameraSize());
        var pos = world.GetCameraPos();
        Assert.Equal(-20 + 2 * 1920f / 1080f, pos.X, 4);
        Assert.Equal((0f, -10f), (pos.Y, pos.Z));
        Assert.True(world.lastCameraPos.X > -20);
    }

    [Fact]
    public void A_node_destroyed_mid_move_ends_its_own_move_and_the_others_go_on()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        var doomed = new SceneObject("doomed").Transform;
        var other = new SceneObject("other").Transform;
        int doomedDone = 0, otherDone = 0;
        world.Move(doomed, 1, new Vector3(10, 0, 0), () => doomedDone++);
        world.Move(other, 1, new Vector3(0, 10, 0), () => otherDone++);
        f.Step(0.1f, 3);
        // The node goes away between two steps, so the timer meets a destroyed node while another
        // move is still in its list. The dead move must end without its callback, and the count of
        // 0 at the end shows that neither entry stays behind.
        SceneObject.DestroyImmediate(doomed.SceneObject);

        f.Step(0.1f, 10);

        Assert.Equal(0, doomedDone);
        Assert.Equal(1, otherDone);
        Assert.Equal(new Vector3(0, 10, 0), other.LocalPosition);
        Assert.Equal(0, world.timer.number);
    }

    [Fact]
    public void World_positions_map_to_the_canvas_and_nodes_measure_from_the_last_pass()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.orthographicSize = 5;
        world.uiCamera = ui;
        world.SetCamera(Vector3.Zero, 4);
        Assert.Equal(0.96f, world.WorldToUIScale(), 4);

        // the UI camera here is an orthographic one at the origin: the world point (2, 1) on a camera of size 4 maps
        // to (2.5, 1.25) on one of size 5
        var p = world.WorldPosToUIPos(new Vector3(2, 1, 0));
        Assert.Equal(2.5f, p.X, 3);
        Assert.Equal(1.25f, p.Y, 3);

        // The node is (3, 4) away from the camera at the origin, and 9 + 16 = 25. Its z of 50
        // leaves the result unchanged, so depth is not measured.
        var node = new SceneObject("n").Transform;
        node.Position = new Vector3(3, 4, 50);
        Assert.Equal(25f, world.GetSqrDistance(node), 3);
    }
}
