using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using BundleBuild;
using Engine;
using Engine.Assets.Bundles;
using Engine.Desktop;
using Engine.Rendering;
using Raylib_cs;
using World.Scripts;
using World.Scripts.Data;
using WorldBuild;

namespace Bench.World;

/// <summary>
/// Pans the world camera across the sample world for 600 frames in a window (the full frame: streaming blocks in and
/// out, movers, culling, sorting, the draw list and the renderer), after one warm-up pass over the same path, and
/// prints the mean and worst frame time, the blocks loaded per second and the bytes allocated per frame. Beside it,
/// in the same process, the same visible sprites of every frame (recorded from the engine's frames) are drawn by raw
/// Raylib-cs calls, one DrawTexturePro each; the ratio of the two is the engine's cost over that floor. Run it under
/// a display (xvfb-run) with <c>dotnet run -c Release --project bench/Bench -- --world-pan</c>.
/// </summary>
public static class WorldPanBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 600;

    public static int Run(string[] args)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "Content");
        string root = Directory.CreateTempSubdirectory("bench-pan-").FullName;
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var builder = new BundleBuilder(1);
            builder.AddFolder(Path.Combine(content, "Assets"));
            foreach (var (name, bytes) in new WorldWriter(WorldSource.Load(Path.Combine(content, "Worlds", "World1.json"))).Write())
            {
                builder.Add("Assets/World/Res/World1/Data/" + name, bytes, typeof(global::Engine.Assets.TextAsset));
            }
            builder.Write(Path.Combine(root, "Bundles"), key);

            using var runtime = new EngineRuntime();
            runtime.App.BaseDirectory = root;
            runtime.App.PersistentDataPath = Path.Combine(root, "data");
            AssetBundleManager.Of(runtime).PublicKey = ManifestKeys.ExportPublicKey(key);
            using var host = new DesktopHost(runtime, Width, Height);
            host.Open();
            var world = TileWorld.Create(1) ?? throw new InvalidOperationException("the sample world was not made");
            for (int id = 1; id <= 5; id++)
            {
                world.AddBuilding(id, true);
            }
            var camera = TileWorldRoot.WorldRoot.camera!;
            // the controller would hold a still camera; the path moves it directly
            world.cameraController!.enable = false;

            // warm-up pass, recording what each frame shows for the raw floor
            var shown = new List<(string Path, Rectangle Dest)>[Frames];
            for (int f = 0; f < Frames; f++)
            {
                Place(camera, f);
                runtime.Step(1f / 60f);
                shown[f] = Visible(runtime, camera);
            }
            var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
            foreach (var list in shown)
            {
                foreach (var (path, _) in list)
                {
                    if (!textures.ContainsKey(path))
                    {
                        textures[path] = Raylib.LoadTexture(Path.Combine(content, path));
                    }
                }
            }

            var engineTimes = new double[Frames];
            var rawTimes = new double[Frames];
            long allocated = 0;
            int loads = 0;
            var before = new HashSet<global::Engine.Mathematics.Vector2Int>(world.tileDicts.Keys);
            for (int f = 0; f < Frames; f++)
            {
                Place(camera, f);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                runtime.Step(1f / 60f);
                engineTimes[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                foreach (var index in world.tileDicts.Keys)
                {
                    if (before.Add(index))
                    {
                        loads++;
                    }
                }
                before.RemoveWhere(i => !world.tileDicts.ContainsKey(i));

                start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                var list = shown[f];
                for (int i = 0; i < list.Count; i++)
                {
                    var texture = textures[list[i].Path];
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), list[i].Dest, Vector2.Zero, 0f, Color.White);
                }
                Raylib.EndDrawing();
                rawTimes[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            double engineMean = engineTimes.Average(), rawMean = rawTimes.Average();
            double seconds = engineTimes.Sum() / 1000.0;
            int sprites = 0;
            foreach (var list in shown)
            {
                sprites += list.Count;
            }
            Console.WriteLine($"world pan, {Frames} frames, {sprites / Frames} visible sprites a frame on average");
            Console.WriteLine($"  engine: mean {engineMean:0.000} ms, worst {engineTimes.Max():0.000} ms, {loads} blocks loaded ({loads / seconds:0.0} a second of frame time), {allocated / Frames} B allocated a frame");
            Console.WriteLine($"  raw raylib floor: mean {rawMean:0.000} ms, worst {rawTimes.Max():0.000} ms");
            Console.WriteLine($"  ratio engine / floor: {engineMean / rawMean:0.00}x (target at most 1.5x)");
            foreach (var texture in textures.Values)
            {
                Raylib.UnloadTexture(texture);
            }
            world.Clear();
            CommonScenePool.ClearAll();
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Left to right and back across the map once, bobbing up and down twice.</summary>
    private static void Place(Camera camera, int frame)
    {
        float t = frame / (float)Frames;
        float x = -22f + 44f * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t));
        float y = 6f * MathF.Sin(4f * MathF.PI * t);
        camera.Transform.LocalPosition = new Vector3(x, y, camera.Transform.LocalPosition.Z);
    }

    /// <summary>The sprite renderers the frame drew: enabled, active and meeting the screen, with their screen rectangles.</summary>
    private static List<(string, Rectangle)> Visible(EngineRuntime runtime, Camera camera)
    {
        var list = new List<(string, Rectangle)>();
        var renderers = runtime.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SpriteRenderer { sprite: { } sprite } r || !r.IsActiveAndEnabled || !r.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var b = r.bounds;
            var lo = camera.WorldToScreenPoint(b.min);
            var hi = camera.WorldToScreenPoint(b.max);
            if (hi.X < 0 || lo.X > Width || hi.Y < 0 || lo.Y > Height)
            {
                continue;
            }
            list.Add((sprite.Texture.Path, new Rectangle(lo.X, Height - hi.Y, hi.X - lo.X, hi.Y - lo.Y)));
        }
        return list;
    }
}
