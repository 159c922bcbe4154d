/*
 * Measures one UtilsEvent.Send of a struct event to ten listeners, which Setup subscribes once the
 * runtime exists. Each listener adds the value to its own sum, so every delivery does a little
 * work.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Plinthar.Core;
using Plinthar.Events;

namespace Bench.Core;

/// <summary>One send on the event bus to ten listeners.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private readonly struct BenchPing : IEvent
    {
        public readonly int Value;

        public BenchPing(int value) => Value = value;
    }

    private sealed class Listener
    {
        public long Sum;

        public void On(BenchPing e) => Sum += e.Value;
    }

    private EngineRuntime? _runtime;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        for (int i = 0; i < 10; i++)
        {
            UtilsEvent.Subscribe<BenchPing>(new Listener().On);
        }
        // Sending once here keeps first-send costs out of the measured calls.
        UtilsEvent.Send(new BenchPing(0));
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark]
    public void SendToTenListeners() => UtilsEvent.Send(new BenchPing(++_value));
}
