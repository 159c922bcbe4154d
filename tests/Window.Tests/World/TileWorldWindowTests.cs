using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using World.Scripts;
using World.Scripts.Data;

namespace Window.Tests.World;

public class TileWorldWindowTests
{
    private const int Width = 960;
    private const int Height = 540;

    private const int Water = 0x3C78C8;
    private const int Roof = 0xC43C30;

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
        CommonScenePool.ClearAll();
        HashSet<string> first;
        HashSet<string> second;
        Camera camera;
        float sizeBefore;
        Vector3 house, pond;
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
            house = camera.WorldToScreenPoint(new Vector3(2, 2.2f, 0));
            Assert.True(host.SaveScreenshot(before));

            // two drags to the left, one finger each, then a pinch that zooms out a little
            for (int drag = 0; drag < 2; drag++)
            {
                for (int i = 0; i <= 20; i++)
                {
                    runtime.Pointer.FeedTouch(5, new Vector2(900 - i * 30, 270), true);
                    Frames(runtime, 1);
                }
                runtime.Pointer.FeedTouch(5, new Vector2(300, 270), false);
                Frames(runtime, 30);
            }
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
            pond = camera.WorldToScreenPoint(new Vector3(25.5f, -0.75f, 0));
            Assert.True(host.SaveScreenshot(after));
            world.Clear();
        }
        CommonScenePool.ClearAll();
        string? keep = Environment.GetEnvironmentVariable("PLINTHAR_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(before, Path.Combine(keep, "world-before.png"), true);
            File.Copy(after, Path.Combine(keep, "world-after.png"), true);
        }

        // the camera went right and out, and streaming followed it: blocks on the right came, those on the left went
        Assert.True(camera.Transform.LocalPosition.X > 15f, "camera at " + camera.Transform.LocalPosition);
        Assert.True(camera.orthographicSize > sizeBefore);
        Assert.Contains("6,-1", second);
        Assert.DoesNotContain("6,-1", first);
        Assert.Contains("-3,0", first);
        Assert.DoesNotContain("-3,0", second);

        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        // the red roof of the first house, and green meadow around the middle of the view
        ColourAssert.Near(Roof, a.RgbAt((int)house.X, Height - 1 - (int)house.Y), 40);
        Assert.True(IsGreen(a.RgbAt(Width / 2, Height - 60)), a.RgbAt(Width / 2, Height - 60).ToString("X6"));
        // after the pan the pond, in a block that was not loaded before, shows
        ColourAssert.Near(Water, b.RgbAt((int)pond.X, Height - 1 - (int)pond.Y), 40);
    }

    private static void Frames(EngineRuntime runtime, int n)
    {
        for (int i = 0; i < n; i++)
        {
            runtime.Step(1f / 60f);
        }
    }

    private static HashSet<string> Blocks(TileWorld world)
    {
        var set = new HashSet<string>();
        foreach (var key in world.tileDicts.Keys)
        {
            set.Add(key.x + "," + key.y);
        }
        return set;
    }

    private static bool IsGreen(int rgb)
    {
        int r = rgb >> 16 & 0xFF, g = rgb >> 8 & 0xFF, b = rgb & 0xFF;
        return g > r + 30 && g > b + 30;
    }
}
