/*
 * Measures a take followed by a return on four pools: two held by the instance and two reached
 * through static members. Each operation gives back what it took, so one invocation leaves nothing
 * borrowed for the next.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using World.Scripts.Data;

namespace Bench.Core;

/// <summary>Taking an object from a pool and giving it back, for each kind of pool.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private readonly CommonObjectPool _objects = new(100, static () => new object());
    private readonly ObjectPool<List<int>> _generic = new(null, static l => l.Clear());
    private EngineRuntime? _runtime;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        // Each pool goes through one full cycle here, so first-use work is done before measuring
        // starts.
        _objects.Recycle(_objects.Get()!);
        _generic.Release(_generic.Get());
        ListPool<int>.Release(ListPool<int>.Get());
        CommonScenePool.Recycle(CommonScenePool.Get());
        CommonScenePool.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark]
    public void CommonObjectPoolTakeReturn() => _objects.Recycle(_objects.Get()!);

    [Benchmark]
    public void ObjectPoolTakeReturn() => _generic.Release(_generic.Get());

    [Benchmark]
    public void ListPoolTakeReturn() => ListPool<int>.Release(ListPool<int>.Get());

    [Benchmark]
    public void ScenePoolTakeReturn()
    {
        // Update belongs to the operation, so its cost is counted with the take and the return.
        CommonScenePool.Recycle(CommonScenePool.Get());
        CommonScenePool.Update();
    }
}
