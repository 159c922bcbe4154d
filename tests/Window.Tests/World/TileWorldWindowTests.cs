/*
 * Runs the sample tile world in a real window, drives it with injected touches and checks both the
 * world's state and the colours in saved screenshots. One test pans and zooms the camera and
 * compares the loaded blocks before and after; the other taps and then long-presses a house. Input
 * takes effect only as frames are stepped, so touches are fed between calls to Frames. Screen
 * positions are computed while the camera stands as in the picture they belong to, and the
 * pictures are read after the window has closed.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using World.Scripts;
using World.Scripts.Data;

namespace Window.Tests.World;

public class TileWorldWindowTests
{
    /// <summary>
    /// The touch coordinates in the drag test are written for this size: y 270 is half the height,
    /// and x runs between 300 and 900 of 960.
    /// </summary>
    private const int Width = 960;
    private const int Height = 540;

    /// <summary>
    /// Colours are packed as 0xRRGGBB, the layout that IsGreen takes apart.
    /// </summary>
    private const int Water = 0x3C78C8;
    private const int Roof = 0xC43C30;
    private const int Coat = 0x285AC8;

    [WindowFact]
    public void The_sample_world_streams_new_blocks_in_under_a_dragged_and_zoomed_camera()
    {
        using var temp = new TempFolder();
        string before = Path.Combine(temp.Path, "world-before.png");
        string after = Path.Combine(temp.Path, "world-after.png");
        using var runtime = new EngineRuntime();
        // the game's own bundles, with the sample world that the content build made
        runtime.App.BaseDirectory = GameProcess.Directory;
        runtime.App.PersistentDataPath = Path.Combine(temp.Path, "data");
        // The pool is static and outlives a runtime, so it is emptied before the test and again
        // after it; otherwise objects could carry over from one test to the next.
        CommonScenePool.ClearAll();
        HashSet<string> first;
        HashSet<string> second;
        Camera camera;
        float sizeBefore;
        Vector3 house, pond, figure;
        using (var host = new DesktopHost(runtime, Width, Height))
        {
            host.Open();
            var world = TileWorld.Create(1);
            Assert.NotNull(world);
            for (int id = 1; id <= 5; id++)
            {
                world.AddBuilding(id, true);
            }
            camera = TileWorldRoot.WorldRoot.camera!;
            Frames(runtime, 5);
            first = Blocks(world);
            sizeBefore = camera.orthographicSize;
            // Taken before the drags, because the same world point falls on another pixel once the
            // camera has moved.
            house = camera.WorldToScreenPoint(new Vector3(2, 2.2f, 0));
            figure = camera.WorldToScreenPoint(new Vector3(1, 2.2f, 0));
            Assert.True(host.SaveScreenshot(before));

            // two drags to the left, one finger each, then a pinch that zooms out a little
            for (int drag = 0; drag < 2; drag++)
            {
                // Each drag feeds 21 positions, one a frame, from x 900 down to 300 in steps of 30
                // pixels. The finger lifts where it last was, so the release adds no movement, and
                // 30 frames pass before the next touch.
                for (int i = 0; i <= 20; i++)
                {
                    runtime.Pointer.FeedTouch(5, new Vector2(900 - i * 30, 270), true);
                    Frames(runtime, 1);
                }
                runtime.Pointer.FeedTouch(5, new Vector2(300, 270), false);
                Frames(runtime, 30);
            }
            // The two fingers start 300 pixels apart (330 and 630) and end 200 apart (380 and
            // 580); closing the gap is what makes the orthographic size grow.
            for (int i = 0; i <= 10; i++)
            {
                runtime.Pointer.FeedTouch(6, new Vector2(330 + i * 5, 270), true);
                runtime.Pointer.FeedTouch(7, new Vector2(630 - i * 5, 270), true);
                Frames(runtime, 1);
            }
            runtime.Pointer.FeedTouch(6, new Vector2(380, 270), false);
            runtime.Pointer.FeedTouch(7, new Vector2(580, 270), false);
            Frames(runtime, 60);
            second = Blocks(world);
            // The pond is located only now, after 60 frames without touches, so that the point
            // matches the camera in the second screenshot.
            pond = camera.WorldToScreenPoint(new Vector3(25.5f, -0.75f, 0));
            Assert.True(host.SaveScreenshot(after));
            world.Clear();
        }
        CommonScenePool.ClearAll();
        // The screenshots lie in the temporary folder; setting this variable to a folder copies
        // them there before the assertions, so they are kept even when one fails. The folder must
        // already exist, since File.Copy does not create it.
        string? keep = Environment.GetEnvironmentVariable("PLINTHAR_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(before, Path.Combine(keep, "world-before.png"), true);
            File.Copy(after, Path.Combine(keep, "world-after.png"), true);
        }

        // the camera went right and out, and streaming followed it: blocks on the right came, those on the left went
        Assert.True(camera.Transform.LocalPosition.X > 15f, "camera at " + camera.Transform.LocalPosition);
        Assert.True(camera.orthographicSize > sizeBefore);
        // Block keys are written "x,y" as Blocks builds them. Checking each key in both sets
        // proves that the block came or went during the gestures, not merely that it is there at
        // one moment.
        Assert.Contains("6,-1", second);
        Assert.DoesNotContain("6,-1", first);
        Assert.Contains("-3,0", first);
        Assert.DoesNotContain("-3,0", second);

        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        // the red roof of the first house, the blue coat of the figure standing beside it, and green meadow around the middle of the view
        ColourAssert.Near(Roof, a.RgbAt((int)house.X, Height - 1 - (int)house.Y), 40);
        ColourAssert.Near(Coat, a.RgbAt((int)figure.X, Height - 1 - (int)figure.Y), 40);
        Assert.True(IsGreen(a.RgbAt(Width / 2, Height - 60)), a.RgbAt(Width / 2, Height - 60).ToString("X6"));
        // after the pan the pond, in a block that was not loaded before, shows
        ColourAssert.Near(Water, b.RgbAt((int)pond.X, Height - 1 - (int)pond.Y), 40);
    }

    [WindowFact]
    public void A_tap_on_a_house_of_the_sample_world_shows_its_widget_over_it()
    {
        const string bubble = "Assets/World/Res/WorldCommon/Prefab/Bubble.prefab";
        const int yellow = 0xFAD228;
        using var temp = new TempFolder();
        string before = Path.Combine(temp.Path, "tap-before.png");
        string after = Path.Combine(temp.Path, "tap-after.png");
        string pressed = Path.Combine(temp.Path, "press.png");
        using var runtime = new EngineRuntime();
        runtime.App.BaseDirectory = GameProcess.Directory;
        runtime.App.PersistentDataPath = Path.Combine(temp.Path, "data");
        CommonScenePool.ClearAll();
        Engine.EventSystems.EventSystem.Install(runtime);
        var tapped = new List<string>();
        Vector3 widget, beside;
        using (var host = new DesktopHost(runtime, Width, Height))
        {
            host.Open();
            var world = TileWorld.Create(1)!;
            world.AddBuilding(1, true);
            // as the sample's scripts would: a tap on a building shows its bubble
            world.onClickDelegate = (node, _) =>
            {
                tapped.Add(node!.Name);
                // Buildings are named by their id, here "1". A tap on a node with another name is
                // still recorded, which would make the comparison with the tapped list fail, but
                // adds no widget.
                if (int.TryParse(node.Name, out int id))
                {
                    world.AddWidget(id, bubble, null, true);
                }
            };
            // and a long press lifts a copy of it beside it (the copy's own collider then ends the press)
            world.onBeginPressDelegate = (node, _) =>
            {
                int id = int.Parse(node!.Name);
                world.AddBuildingPreview(id, 0);
                // A preview is kept under the negated id, so the copy of building 1 is found at
                // -1. The offset of 1.5 to the right puts its roof over the point that "beside"
                // samples.
                world.previewBuildings[-id].controller!.Transform.LocalPosition = world.GetBuildingPos(id) + new Vector3(1.5f, 0, -0.5f);
            };
            Frames(runtime, 5);
            var camera = TileWorldRoot.WorldRoot.camera!;
            beside = camera.WorldToScreenPoint(new Vector3(4f, 2.2f, 0));
            // the bubble's yellow, beside its exclamation mark
            widget = camera.WorldToScreenPoint(new Vector3(1.8f, 3.4f, 0));
            Assert.True(host.SaveScreenshot(before));

            var house = camera.WorldToScreenPoint(new Vector3(2, 1.5f, 0));
            runtime.Pointer.FeedTouch(4, new Vector2(house.X, house.Y), true);
            // Three frames, or 50 ms, keep this touch a tap; the later one is held for 60 frames,
            // a full second, to become a long press.
            Frames(runtime, 3);
            runtime.Pointer.FeedTouch(4, new Vector2(house.X, house.Y), false);
            Frames(runtime, 3);
            Assert.NotNull(world.GetWidgetNode(1, bubble));
            Assert.True(host.SaveScreenshot(after));

            runtime.Pointer.FeedTouch(4, new Vector2(house.X, house.Y), true);
            Frames(runtime, 60);
            // Checked and photographed while the finger is still down.
            Assert.True(world.previewBuildings.ContainsKey(-1));
            Assert.True(host.SaveScreenshot(pressed));
            runtime.Pointer.FeedTouch(4, new Vector2(house.X, house.Y), false);
            Frames(runtime, 2);
            world.Clear();
        }
        CommonScenePool.ClearAll();
        string? keep = Environment.GetEnvironmentVariable("PLINTHAR_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(before, Path.Combine(keep, "tap-before.png"), true);
            File.Copy(after, Path.Combine(keep, "tap-after.png"), true);
            File.Copy(pressed, Path.Combine(keep, "press.png"), true);
        }

        // Exactly one entry: the long press and its release must not count as a second tap.
        Assert.Equal(["1"], tapped);
        int x = (int)widget.X, row = Height - 1 - (int)widget.Y;
        int ground = PngImage.Load(before).RgbAt(x, row);
        // Before the tap, the pixel must differ from the bubble's yellow by more than 60 in red or
        // green, so that the yellow found there afterwards can only have come with the widget.
        Assert.True(Math.Abs((ground >> 16) - (yellow >> 16)) > 60 || Math.Abs((ground >> 8 & 0xFF) - (yellow >> 8 & 0xFF)) > 60, ground.ToString("X6"));
        ColourAssert.Near(yellow, PngImage.Load(after).RgbAt(x, row), 30);
        // right of the house: meadow after the tap, the copy's red roof during the press
        int bx = (int)beside.X, brow = Height - 1 - (int)beside.Y;
        Assert.True(IsGreen(PngImage.Load(after).RgbAt(bx, brow)));
        ColourAssert.Near(Roof, PngImage.Load(pressed).RgbAt(bx, brow), 40);
    }

    /// <summary>
    /// Steps a fixed 1/60 s, so durations do not depend on the machine's speed: 60 frames are one
    /// second of engine time.
    /// </summary>
    private static void Frames(EngineRuntime runtime, int n)
    {
        for (int i = 0; i < n; i++)
        {
            runtime.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Copies the keys of the loaded blocks into a new set, which stays as it was while streaming
    /// goes on changing the dictionary.
    /// </summary>
    private static HashSet<string> Blocks(TileWorld world)
    {
        var set = new HashSet<string>();
        foreach (var key in world.tileDicts.Keys)
        {
            set.Add(key.x + "," + key.y);
        }
        return set;
    }

    /// <summary>
    /// Green must exceed both red and blue by more than 30, which accepts varying shades of meadow.
    /// The water colour fails: its green is 120 but its blue 200.
    /// </summary>
    private static bool IsGreen(int rgb)
    {
        int r = rgb >> 16 & 0xFF, g = rgb >> 8 & 0xFF, b = rgb & 0xFF;
        return g > r + 30 && g > b + 30;
    }
}
