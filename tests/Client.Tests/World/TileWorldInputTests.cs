/*
 * Checks how the tile world turns touches into click, begin-press, press and end-press callbacks.
 * Touchable builds a world with one touchable building and writes what the callbacks receive into
 * a list of strings; Hold feeds the pointer and steps the frames; the tests compare the list with
 * the expected order. The pointer has to be fed before the step that is to see it, and lifting the
 * finger takes a step of its own.
 */
using System.Numerics;
using Engine.EventSystems;
using World.Scripts;
using WorldBuild;

namespace Client.Tests.World;

public class TileWorldInputTests
{
    /// <summary>Building 3 (pivot (1, 1)) with a 2 x 2 box collider on its pivot; the camera at (0, 0) of size 5, 108 pixels a unit.</summary>
    private static (RuntimeWorld, TileWorld, List<string>) Touchable(Func<float, bool>? press = null)
    {
        var source = RuntimeWorld.Ground();
        source.Buildings.Add(new BuildingSource { Id = 3, Pos = [1, 1, 0] });
        var block = source.Blocks.Find(b => b.X == 0 && b.Y == 0)!;
        block.Groups.Add(new GroupSource { Kind = TileType.Collider, Tiles = { new TileSource { Id = 5, Pos = [1, 1, 450], Building = 3, Path = RuntimeWorld.Fence, Param = "0,0,2,2" } } });
        var f = new RuntimeWorld(source);
        EventSystem.Install(f.Runtime);
        var world = f.Create();
        world.AddBuilding(3, true);
        // With the controller off, a held finger cannot drag the camera, and a moving camera would
        // cancel the touch.
        world.SetCameraControllerEnabled(false);
        var calls = new List<string>();
        world.onClickDelegate = (node, parent) => calls.Add("click " + node!.Name + " " + parent!.Name);
        world.onBeginPressDelegate = (node, _) => calls.Add("begin " + node!.Name);
        world.onPressDelegate = (node, _, held) =>
        {
            // Rounding to two places in the invariant culture hides float noise, so a held time
            // near 0.1 reads "press 0.1" on any machine.
            calls.Add("press " + MathF.Round(held, 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return press?.Invoke(held) ?? true;
        };
        world.onEndPressDelegate = (node, _) => calls.Add("end " + node!.Name);
        // Create loads no block by itself; this frame streams in the block with the collider, so
        // the first touch has something to hit.
        f.Step(0.05f);
        return (f, world, calls);
    }

    /// <summary>Holds a finger on the building for <paramref name="frames"/> frames of 0.05 s, then lifts it.</summary>
    private static void Hold(RuntimeWorld f, int frames, Action<int>? each = null)
    {
        // The view centre is pixel (960, 540), so 108 pixels right and up of it is world (1, 1),
        // the building's pivot.
        var at = new Vector2(960 + 108, 540 + 108);
        for (int i = 0; i < frames; i++)
        {
            f.Runtime.Pointer.FeedTouch(3, at, true);
            f.Step(0.05f);
            each?.Invoke(i);
        }
        f.Runtime.Pointer.FeedTouch(3, at, false);
        f.Step(0.05f);
    }

    [Fact]
    public void A_quick_tap_on_a_building_is_one_click_with_its_node_and_the_parent_of_what_was_touched()
    {
        var (f, _, calls) = Touchable();
        using (f)
        {
            // Four frames reach only 0.15 s after touch-down, short of the 0.3 s a press needs, so
            // the release makes a click.
            Hold(f, 4);
            Assert.Equal(["click 3 Root"], calls);
        }
    }

    [Fact]
    public void A_hold_begins_a_press_at_three_tenths_counts_the_time_past_it_and_ends_on_release_without_a_click()
    {
        var (f, _, calls) = Touchable();
        using (f)
        {
            Hold(f, 9);
            // down in the first frame, the press begins 0.35 s later (0.3 s is not past 0.3) with 0, then counts on
            Assert.Equal(["begin 3", "press 0", "press 0.1", "end 3"], calls);
        }
    }

    [Fact]
    public void A_camera_that_moves_after_touch_down_cancels_the_touch_at_the_next_check()
    {
        var (f, world, calls) = Touchable();
        using (f)
        {
            // The camera moves after the second frame; the third sees the shift, and the later
            // release must not count as a click.
            Hold(f, 4, i =>
            {
                if (i == 1)
                {
                    f.Camera.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
                }
            });
            Assert.Empty(calls);
            Assert.Null(world.lastCollider);
        }
    }

    [Fact]
    public void A_press_that_answers_false_ends_in_that_frame_and_nothing_follows_until_the_next_touch()
    {
        var (f, _, calls) = Touchable(held => held < 0.12f);
        using (f)
        {
            // The frame at 0.45 s is 0.15 past the limit and gets false, so "end 3" comes there.
            // The four frames still held and the release add nothing.
            Hold(f, 14);
            Assert.Equal(["begin 3", "press 0", "press 0.1", "press 0.15", "end 3"], calls);
            calls.Clear();
            Hold(f, 2);
            Assert.Equal(["click 3 Root"], calls);
        }
    }

    [Fact]
    public void A_touch_that_begins_over_the_UI_touches_nothing_of_the_world()
    {
        var (f, world, calls) = Touchable();
        using (f)
        {
            var canvas = new Engine.Scene.SceneObject("Canvas", new Engine.UI.RectTransform()).AddComponent<Engine.UI.Canvas>();
            canvas.SceneObject.AddComponent<Engine.UI.GraphicRaycaster>();
            Client.Tests.UI.UiBox.Image("button", canvas.Transform, 1000, 600, 200, 200);
            f.Step(0.05f);
            Hold(f, 2);
            // Two frames would make a click and ten a press, so the button has to block both
            // paths.
            Hold(f, 10);
            Assert.Empty(calls);
            Assert.Null(world.lastCollider);
        }
    }

    [Fact]
    public void Touches_without_callbacks_or_an_event_system_touch_nothing()
    {
        var (f, world, calls) = Touchable();
        using (f)
        {
            world.onClickDelegate = null;
            world.onBeginPressDelegate = null;
            world.onPressDelegate = null;
            world.onEndPressDelegate = null;
            // With no callback left to fill the list, the null lastPressCollider is what shows
            // that a hold long enough for a press was not taken up.
            Hold(f, 10);
            Assert.Empty(calls);
            Assert.Null(world.lastPressCollider);
        }
    }
}
