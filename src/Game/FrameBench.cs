using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Measures the idle game once start-up is over: after a few frames to settle, the mean time from one frame's start to
/// the next (in the window that includes waiting for the display), the part of it spent in the frame's updates, and
/// the bytes the main thread allocated per frame (everything a frame does, drawing included); then prints one line and
/// quits.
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
    private long _frameStart;
    private long _updateTicks;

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
            _frameStart = _startTicks;
            return;
        }
        if (++_measured < MeasuredFrames)
        {
            _frameStart = Stopwatch.GetTimestamp();
            return;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        double ms = Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds / MeasuredFrames;
        double update = Stopwatch.GetElapsedTime(0, _updateTicks).TotalMilliseconds / MeasuredFrames;
        Result = string.Format(
            CultureInfo.InvariantCulture,
            "bench: idle game after start-up, {0} frames: mean frame time {1:0.000} ms (updates {2:0.000} ms), {3:0.#} B allocated per frame",
            MeasuredFrames,
            ms,
            update,
            bytes / (double)MeasuredFrames);
        _report(Result);
        runtime.Quit();
    }

    public void PostLateUpdate(EngineRuntime runtime)
    {
        if (_measured >= 0 && Result is null)
        {
            _updateTicks += Stopwatch.GetTimestamp() - _frameStart;
        }
    }
}
