using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scene;

namespace Bench.Engine;

/// <summary>One kernel frame with 1,000 scene objects, each with an updating component; steady state must allocate nothing.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private EngineRuntime _runtime = null!;

    /// <summary>A component that does a little work every frame.</summary>
    public sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update()
        {
            _angle += Time.deltaTime;
            Transform.LocalEulerZ = _angle;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        for (int i = 0; i < 1000; i++)
        {
            new SceneObject("o" + i).AddComponent<Spinner>();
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
