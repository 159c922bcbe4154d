using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Mathematics.Color;

namespace Bench.Rendering;

/// <summary>
/// Draws the same N textured 32×32 quads in a window, through the engine (the full frame: update phases, culling,
/// sorting, the draw list and the renderer; once as sprite renderers under a world camera, once as UI images on a
/// canvas) and through raw Raylib-cs calls (one DrawTexture per quad), alternating blocks of frames in one process,
/// and prints the ratios of frame time and of the main thread's CPU time, the draw calls and the bytes the engine
/// allocates per frame. Run it under a display (xvfb-run) with
/// <c>dotnet run -c Release --project bench/Bench -- --quads [N,N...]</c>.
/// </summary>
public static class QuadFrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Rounds = 20;
    private const int FramesPerBlock = 60;

    public static int Run(string[] args)
    {
        int[] counts = args.Length > 1 ? Array.ConvertAll(args[1].Split(','), int.Parse) : [500, 5000];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "quad benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window: run this under a display (xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        Console.WriteLine($"{"scene",6} {"quads",6} {"raw ms",8} {"engine ms",10} {"frame x",8} {"raw cpu",8} {"eng cpu",8} {"cpu x",6} {"draws",6} {"B/frame",8}");
        foreach (int n in counts)
        {
            Measure(n, ui: false);
            Measure(n, ui: true);
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static void Measure(int n, bool ui)
    {
        var image = Raylib.GenImageChecked(32, 32, 8, 8, Color.Red, Color.Blue);
        var rawTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // sampled as the engine samples its textures, so both sides ask the same of the GPU
        Raylib.SetTextureFilter(rawTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rawTexture, TextureWrap.Clamp);
        var positions = new Vector2[n];
        var random = new Random(7);
        for (int i = 0; i < n; i++)
        {
            positions[i] = new Vector2(random.Next(0, Width - 32), random.Next(0, Height - 32));
        }

        using var runtime = new EngineRuntime();
        runtime.Screen.SetSize(Width, Height);
        var renderer = new RaylibRenderer();
        runtime.Renderer = renderer;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // 32 pixels per world unit, the view's lower left corner at the world's origin
        camera.orthographicSize = Height / 64f;
        camera.Transform.LocalPosition = new Vector3(Width / 64f, Height / 64f, -10f);
        var pixels = new byte[32 * 32 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int x = i / 4 % 32, y = i / 4 / 32;
            bool red = (x / 8 + y / 8) % 2 == 0;
            pixels[i] = red ? (byte)255 : (byte)0;
            pixels[i + 2] = red ? (byte)0 : (byte)255;
            pixels[i + 3] = 255;
        }
        var sprite = new Sprite(new Texture(32, 32, pixels), pivot: Vector2.Zero, pixelsPerUnit: 32f);
        var canvas = ui ? new SceneObject("Canvas", new RectTransform()).AddComponent<Canvas>() : null;
        for (int i = 0; i < n; i++)
        {
            float x = positions[i].X, y = Height - 32 - positions[i].Y;
            if (canvas is null)
            {
                var obj = new SceneObject("q");
                obj.Transform.LocalPosition = new Vector3(x / 32f, y / 32f, 0f);
                var r = obj.AddComponent<SpriteRenderer>();
                r.sprite = sprite;
                r.color = EngineColor.white;
                continue;
            }
            var item = new SceneObject("q", new RectTransform());
            var rt = (RectTransform)item.Transform;
            rt.SetParent(canvas.Transform, false);
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(x, y);
            rt.sizeDelta = new Vector2(32f, 32f);
            item.AddComponent<global::Engine.UI.Image>().sprite = sprite;
        }

        void RawFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            for (int i = 0; i < positions.Length; i++)
            {
                Raylib.DrawTexture(rawTexture, (int)positions[i].X, (int)positions[i].Y, Color.White);
            }
            Raylib.EndDrawing();
        }

        void EngineFrame() => runtime.Step(1f / 60f);

        Action raw = RawFrame;
        Action engine = EngineFrame;

        for (int i = 0; i < FramesPerBlock; i++)
        {
            RawFrame();
            EngineFrame();
        }
        double rawWall = 0, rawCpu = 0, engWall = 0, engCpu = 0;
        long allocated = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var (w, c, _) = Time(raw);
            rawWall += w;
            rawCpu += c;
            (w, c, long bytes) = Time(engine);
            allocated += bytes;
            engWall += w;
            engCpu += c;
        }
        int frames = Rounds * FramesPerBlock;
        Console.WriteLine($"{(ui ? "ui" : "world"),6} {n,6} {rawWall / frames * 1e3,8:0.000} {engWall / frames * 1e3,10:0.000} {engWall / rawWall,8:0.00} {rawCpu / frames * 1e3,8:0.000} {engCpu / frames * 1e3,8:0.000} {engCpu / rawCpu,6:0.00} {renderer.DrawCalls,6} {allocated / frames,8}");
        renderer.Dispose();
        Raylib.UnloadTexture(rawTexture);
    }

    private static (double Wall, double Cpu, long Allocated) Time(Action frame)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        double cpu0 = ThreadCpuSeconds();
        for (int i = 0; i < FramesPerBlock; i++)
        {
            frame();
        }
        double cpu = ThreadCpuSeconds() - cpu0;
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (wall, cpu, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // CPU time of the calling thread only: the GL driver's own threads (a software rasteriser under Xvfb) stay out
    private const int ClockThreadCpuTime = 3;

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private static double ThreadCpuSeconds()
    {
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds + t.Nanoseconds * 1e-9;
    }
}
