using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.Skeletons;

namespace Bench.Animation;

/// <summary>
/// One frame of 200 animated skeletons (the sample crane, looping, each at its own point of the animation): the
/// tracks advance, the poses apply, the world transforms and meshes are rebuilt. Measured against the same frame
/// with 200 plain objects as the floor; the steady frame must allocate nothing.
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
        for (int i = 0; i < Count; i++)
        {
            new SceneObject("plain" + i);
        }
        _skeletons = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        var asset = _skeletons.Resources.LoadRequired<SkeletonDataAsset>("Samples/Skeletons/crane");
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject("crane" + i);
            obj.SetActive(false);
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
