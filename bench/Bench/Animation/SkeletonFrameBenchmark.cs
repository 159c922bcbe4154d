using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.Skeletons;

namespace Bench.Animation;

/// <summary>
/// One frame of 200 animated skeletons (the sample crane, looping, each at its own point of the animation): the
/// tracks advance, the poses apply, the world transforms and meshes are rebuilt, and a world camera sorts and draws
/// them into the draw list. Measured against the same frame with 200 plain objects under a camera as the floor; the
/// steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SkeletonFrameBenchmark
{
    private const int Count = 200;

    private EngineRuntime _floor = null!;
    private EngineRuntime _skeletons = null!;

    [GlobalSetup]
    public void Setup()
    {
        _floor = new EngineRuntime();
        AddCamera(_floor);
        for (int i = 0; i < Count; i++)
        {
            new SceneObject("plain" + i);
        }
        _skeletons = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        AddCamera(_skeletons);
        var asset = _skeletons.Resources.LoadRequired<SkeletonDataAsset>("Samples/Skeletons/crane");
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject("crane" + i);
            obj.SetActive(false);
            obj.Transform.LocalPosition = new System.Numerics.Vector3(i % 20 * 1.5f - 15f, i / 20 * 1.5f - 7.5f, 0f);
            var sa = obj.AddComponent<SkeletonAnimation>();
            sa.skeletonDataAsset = asset;
            sa.initialSkinName = "steel";
            sa.AnimationName = i % 3 == 0 ? "idle" : "raise";
            obj.SetActive(true);
            sa.AnimationState!.GetCurrent(0)!.TrackTime = i * 0.01f;
        }
        for (int i = 0; i < 10; i++)
        {
            _floor.Step(1f / 60f);
            _skeletons.Step(1f / 60f);
        }
    }

    private static void AddCamera(EngineRuntime runtime)
    {
        runtime.Screen.SetSize(1920, 1080);
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -10f);
        cam.AddComponent<global::Engine.Rendering.Camera>().orthographicSize = 10f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _skeletons.Dispose();
        _floor.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameOfPlainObjects() => _floor.Step(1f / 60f);

    [Benchmark]
    public void FrameOf200Skeletons() => _skeletons.Step(1f / 60f);
}
