/*
 * Fills two timers with 1,000 entries each and measures one pass over either, advancing by 1/60 s
 * per call. The callbacks only raise a shared counter, which keeps the time spent in the timers'
 * own work dominant.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Plinthar.Core;
using World.Scripts.Data;

namespace Bench.Core;

/// <summary>One pass of the frame timer and one update of the timer events, each with 1,000 entries.</summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    private const int Entries = 1000;

    private EngineRuntime? _runtime;
    private UtilsTimer? _utilsTimer;
    private StrongTimer? _strongTimer;
    private long _calls;
    private Action<float>? _onInterval;
    private Action<float, float>? _onUpdate;
    private Action? _onLap;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        // Each delegate is created once and shared by its entries, instead of converting the
        // method anew in every loop turn.
        _onInterval = OnInterval;
        _onUpdate = OnUpdate;
        _onLap = OnLap;
        _utilsTimer = UtilsTimer.Instance;
        // The second argument cycles through 0, 0.05 and 0.1: i = 4 gives 1 * 0.05.
        for (int i = 0; i < Entries; i++)
        {
            // every frame, every tenth of a second and every second: due and not-yet-due entries alike
            _utilsTimer.AddDelegate(_onInterval, (i % 3) * 0.05f, int.MaxValue);
        }
        _strongTimer = new StrongTimer();
        for (int i = 0; i < Entries; i++)
        {
            // Even and odd entries split the timer into 500 of each kind. The 0.05 of the odd ones
            // equals three steps of 1/60 s.
            if (i % 2 == 0)
            {
                _strongTimer.Do(1e9f, _onUpdate, null, 0f, false);
            }
            else
            {
                _strongTimer.LoopDelayCall(0.05f, _onLap, 0f);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark]
    public void UtilsTimerPass() => _utilsTimer!.RunPass(1f / 60f);

    [Benchmark]
    public void StrongTimerUpdate() => _strongTimer!.Update(1f / 60f);

    private void OnInterval(float dt) => _calls++;

    private void OnUpdate(float elapsed, float duration) => _calls++;

    private void OnLap() => _calls++;
}
