using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Measures the idle game once start-up is over: after a few frames to settle, the mean time from one frame's start to
/// the next and the bytes the main thread allocated per frame (everything a frame does, drawing included), then prints
/// one line and quits.
/// </summary>
public sealed class FrameBench : IEngineSystem
{
    public const int SettleFrames = 120;
    public const int MeasuredFrames = 600;

    private readonly Action<string> _report;
    private int _settled;
    private int _measured = -1;
    private long _startTicks;
    private long _startBytes;

    public FrameBench(Action<string> report) => _report = report;

    /// <summary>The line printed at the end, once measured.</summary>
    public string? Result { get; private set; }

    public void EarlyUpdate(EngineRuntime runtime)
    {
        if (Result is not null)
        {
            return;
        }
        if (_measured < 0)
        {
            if (!StartupState.Done || ++_settled < SettleFrames)
            {
                return;
            }
            _measured = 0;
            _startBytes = GC.GetAllocatedBytesForCurrentThread();
            _startTicks = Stopwatch.GetTimestamp();
            return;
        }
        if (++_measured < MeasuredFrames)
        {
            return;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        double ms = Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds / MeasuredFrames;
        Result = string.Format(
            CultureInfo.InvariantCulture,
            "bench: idle game after start-up, {0} frames: mean frame time {1:0.000} ms, {2:0.#} B allocated per frame",
            MeasuredFrames,
            ms,
            bytes / (double)MeasuredFrames);
        _report(Result);
        runtime.Quit();
    }

    public void PostLateUpdate(EngineRuntime runtime)
    {
    }
}
