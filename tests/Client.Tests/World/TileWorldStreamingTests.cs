/*
 * Checks which blocks the tile world keeps loaded around the camera, when a new pass runs, and
 * what creating and clearing a world leaves behind. Show runs a pass at a given point and answers
 * whether the set of blocks changed; TryShow does so only after a large enough move or zoom; the
 * frame update streams around the camera. The tests compare the loaded blocks as "x,y" strings.
 * The record pools are static and outlive a world, so their counts are compared with earlier
 * readings.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using World.Scripts;
using World.Scripts.Data;

namespace Client.Tests.World;

public class TileWorldStreamingTests
{
    /// <summary>
    /// A block is 4 units wide. In the first row -10.389 falls in block -3 and 10.389 in block 2,
    /// which one more on each side makes -4 .. 3. The extra block is added before the clamp: in the
    /// third row the top edge -23.5 lies in block -6, one more is -5, whereas clamping first would
    /// give -4.
    /// </summary>
    public static TheoryData<float, float, float, int, int, int, int, string> Rectangles => new()
    {
        // half width 1.5 + 5 x 1920 / 1080 = 10.389, half height 6.5; blocks lo - 1 .. hi + 1
        { 0, 0, 5, -4, 3, -3, 2, "centre of the map" },
        // the range runs past the map's last block (4) in both axes and is clamped to it
        { 14, 14, 5, -1, 4, 0, 4, "clamped at the far corner" },
        { -30, -30, 5, -5, -4, -5, -5, "clamped at the near corner, partly outside the map" },
        // half width 1.5 + 3 x 1.778 = 6.833, half height 4.5
        { 0, 0, 3, -3, 2, -3, 2, "zoomed in" },
    };

    [Theory, MemberData(nameof(Rectangles))]
    public void A_pass_loads_the_shown_rectangle_and_one_block_around_within_the_map(
        float x, float y, float size, int x0, int x1, int y0, int y1, string why)
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        f.Camera.orthographicSize = size;

        Assert.True(world.Show(new Vector3(x, y, 0)), why);

        float w = 1.5f + size * 1920f / 1080f;
        Assert.Equal(x - w, world.minShowPos.X, 3);
        Assert.Equal(y + size + 1.5f, world.maxShowPos.Y, 3);
        var expected = new List<string>();
        for (int bx = x0; bx <= x1; bx++)
        {
            for (int by = y0; by <= y1; by++)
            {
                expected.Add(bx + "," + by);
            }
        }
        // The two lists are compared in order, so the expected names need the ordinal string order
        // that Blocks uses, not the order of the numbers.
        expected.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, f.Blocks());
    }

    /// <summary>
    /// At x = 0 the view covers blocks -3 .. 2. At 4.5 its edges are -5.889 and 14.889, so blocks
    /// -2 .. 3, and with one around -3 .. 4. At 4.6 they are -5.789 and 14.989, still the same
    /// blocks, so nothing changes.
    /// </summary>
    [Fact]
    public void Blocks_stay_loaded_one_block_beyond_the_rectangle_and_go_further_out()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        world.Show(Vector3.Zero);
        Assert.Contains("-4,0", f.Blocks());

        // the shown rectangle now starts in block -2: block -3 is kept as slack, block -4 goes
        Assert.True(world.Show(new Vector3(4.5f, 0, 0)));
        var blocks = f.Blocks();
        Assert.DoesNotContain("-4,0", blocks);
        Assert.Contains("-3,0", blocks);
        Assert.Contains("4,0", blocks);
        // a pass that changes nothing says so
        Assert.False(world.Show(new Vector3(4.6f, 0, 0)));
    }

    public static TheoryData<float, float, bool, string> Moves => new()
    {
        { 0.1f, 0, false, "exactly 0.1 is not more than 0.1" },
        { 0.11f, 0, true, "just past the threshold" },
        { 0, -0.11f, true, "in y as well" },
        { 0.07f, 0.07f, false, "the larger of the two axes counts, not the diagonal" },
    };

    [Theory, MemberData(nameof(Moves))]
    public void A_pass_runs_only_after_the_camera_moved_more_than_a_tenth(float dx, float dy, bool runs, string why)
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        // The infinite start value makes any first position count as a move, so the first TryShow
        // always runs a pass.
        Assert.True(float.IsPositiveInfinity(world.lastCameraPos.X));
        world.TryShow(Vector3.Zero);
        Assert.Equal(Vector3.Zero, world.lastCameraPos);

        var point = new Vector3(dx, dy, 0);
        world.TryShow(point);
        // Moves this small bring no edge into another block, so the loaded blocks could not tell
        // whether a pass ran. The remembered position can, because it changes only with a pass.
        Assert.True((world.lastCameraPos == point) == runs, why);
    }

    [Theory]
    [InlineData(5.04f, false)]
    // compared in single precision: 5.05f - 5f is a hair over 0.05f
    [InlineData(5.05f, true)]
    [InlineData(4.9f, true)]
    public void A_pass_runs_after_a_zoom_of_more_than_five_hundredths(float size, bool runs)
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        world.TryShow(Vector3.Zero);
        f.Camera.orthographicSize = size;
        // The position is the same as before, so only the size can start this pass; without one
        // the remembered size stays 5.
        world.TryShow(Vector3.Zero);
        Assert.Equal(runs, world.lastCameraSize == size);
    }

    [Fact]
    public void The_frame_update_streams_around_the_camera_and_advances_the_world_clock_and_timer()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var world = f.Create();
        Assert.Empty(f.Blocks());
        Assert.True(f.Camera.SceneObject.ActiveInHierarchy);
        int fired = 0;
        world.timer.DelayCall(0.5f, () => fired++);

        // Ten frames of 0.1 s make one second, enough for the 0.5 s call to come due once and not
        // to repeat.
        f.Step(0.1f, 10);

        Assert.Contains("0,0", f.Blocks());
        Assert.Equal(1f, world.time, 4);
        Assert.Equal(1, fired);
        Assert.Same(world, TileWorld.Instance);
    }

    [Fact]
    public void A_world_that_cannot_be_made_leaves_the_camera_off_the_listener_on_and_nothing_in_the_scene()
    {
        // The file named here is what makes Create fail; the error in the log must name it, so
        // that a broken world can be traced.
        using var f = new RuntimeWorld(RuntimeWorld.Ground(), "Route.bytes");
        var listener = new SceneObject("listener").AddComponent<Engine.Audio.AudioListener>();
        f.Root.globalAudioListener = listener;

        Assert.Null(TileWorld.Create(RuntimeWorld.Id));

        Assert.False(f.Camera.SceneObject.ActiveSelf);
        Assert.True(listener.Enabled);
        Assert.Null(TileWorld.Instance);
        // A single child under the root means that no half-made world node was left there.
        Assert.Equal(1, f.Root.Transform.ChildCount);
        Assert.True(f.Log.Contains(Engine.Diagnostics.LogLevel.Error, "Route.bytes"));
        Assert.False(TileWorld.ExistsWorld(8));
        // ExistsWorld is still true for a world that Create has just failed to make, so callers
        // have to check the result of Create as well.
        Assert.True(TileWorld.ExistsWorld(RuntimeWorld.Id));
    }

    [Fact]
    public void Clear_then_Create_reuses_the_pooled_records_and_the_root_camera()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        var listener = new SceneObject("listener").AddComponent<Engine.Audio.AudioListener>();
        f.Root.globalAudioListener = listener;
        var first = f.Create();
        Assert.False(listener.Enabled);
        var camera = f.Camera;
        // the world's own ears, as the world root's template gives its camera
        camera.SceneObject.AddComponent<Engine.Audio.AudioListener>();
        f.Step();
        int blocks = first.tileDicts.Count;
        int tilesBefore = TileWorld.TilePool.Count;

        first.Clear();

        Assert.Null(TileWorld.Instance);
        Assert.False(camera.SceneObject.ActiveSelf);
        Assert.True(listener.Enabled);
        // The ground has one tile in each block, so clearing gives back as many records as there
        // were blocks.
        Assert.Equal(tilesBefore + blocks, TileWorld.TilePool.Count);
        // Clear only marks the world's node for destruction; it is gone after the next frame.
        f.Step();
        Assert.False(first.SceneObject.IsAlive);

        var second = f.Create();
        Assert.NotSame(first, second);
        Assert.Same(camera, f.Camera);
        Assert.True(camera.SceneObject.ActiveSelf);
        f.Step();
        Assert.Equal(blocks, second.tileDicts.Count);
        // The second world has taken the same number of records out again, so the pool is back at
        // its earlier count.
        Assert.Equal(tilesBefore, TileWorld.TilePool.Count);
        // sprite tiles come back from the scene pool rather than new instances
        var pool = CommonScenePool.Find(second.tilePath)!;
        Assert.Equal(blocks, pool.allSet.Count);
        // the world's listener and the global one took turns, never both at once
        Assert.False(f.Log.Contains(Engine.Diagnostics.LogLevel.Warning, "audio listeners"));
    }
}
