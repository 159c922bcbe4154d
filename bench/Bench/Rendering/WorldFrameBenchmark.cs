using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;

namespace Bench.Rendering;

/// <summary>
/// One headless frame of N sprites under a world camera, a quarter of them out of view and in mixed orders:
/// culling, sorting and the draw list, without a GPU (the window's quad benchmark holds it against raw raylib).
/// The steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBenchmark
{
    private EngineRuntime _runtime = null!;
    private readonly List<SpriteRenderer> _sprites = new();

    [Params(500, 5000)]
    public int N;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        _runtime.Screen.SetSize(1280, 720);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = 720 / 64f;
        camera.Transform.LocalPosition = new Vector3(20f, 11.25f, -10f);
        var sprite = new Sprite(new Texture(32, 32, new byte[32 * 32 * 4]), pivot: Vector2.Zero, pixelsPerUnit: 32f);
        var random = new Random(7);
        for (int i = 0; i < N; i++)
        {
            var obj = new SceneObject("q");
            // a quarter lies outside the view, and orders vary as a depth-sorted scene's do
            obj.Transform.LocalPosition = new Vector3(random.Next(-10, 50), random.Next(0, 22), 0f);
            var r = obj.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = random.Next(0, 100);
            _sprites.Add(r);
        }
        for (int i = 0; i < 10; i++)
        {
            _runtime.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);
}
