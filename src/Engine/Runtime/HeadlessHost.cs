using System.Diagnostics;

namespace Engine;

/// <summary>
/// The frame loop without a window: fixed steps of 1/60 s. A run with a frame limit goes as fast as it can; an
/// open-ended run keeps to real time so it does not spin a core, except while the game turns
/// <see cref="ApplicationInfo.PaceFrames"/> off: frames then follow each other at once (at most one a millisecond),
/// each stepping by the real time since the last.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    // a frame that stalled (a debugger stop) must not arrive as one huge step
    private const double MaxDeltaTime = 0.25;

    // a wait shorter than this is not worth a sleep
    private const double ShortestSleep = 0.0002;

    private readonly EngineRuntime _runtime;
    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private volatile bool _quitAsked;

    public HeadlessHost(EngineRuntime runtime)
        : this(runtime, StopwatchSeconds(), SleepAtLeast)
    {
    }

    /// <summary>A host on another clock: <paramref name="now"/> in seconds, <paramref name="sleep"/> waits that many seconds.</summary>
    public HeadlessHost(EngineRuntime runtime, Func<double> now, Action<double> sleep)
    {
        _runtime = runtime;
        _now = now;
        _sleep = sleep;
    }

    /// <summary>Keep an open-ended run to real time; off, frames follow each other at once.</summary>
    public bool RealTime { get; init; } = true;

    /// <summary>Runs frames until the runtime quits, <see cref="RequestQuit"/> is called or the limit is reached (0: none); returns the frames run.</summary>
    public int Run(int frameLimit = 0)
    {
        bool realTime = RealTime && frameLimit <= 0;
        int frames = 0;
        double due = _now();
        double lastStart = due;
        bool paced = true;
        while (!_quitAsked && !_runtime.App.QuitRequested && (frameLimit <= 0 || frames < frameLimit))
        {
            double start = _now();
            float dt = FrameTime;
            if (!paced && frames > 0)
            {
                dt = (float)Math.Clamp(start - lastStart, FramePacing.FastestFrameTime, MaxDeltaTime);
            }
            lastStart = start;
            _runtime.Step(dt);
            frames++;
            if (!realTime)
            {
                continue;
            }
            bool wasPaced = paced;
            paced = _runtime.App.PaceFrames;
            if (!paced)
            {
                due = start + FramePacing.FastestFrameTime;
            }
            else
            {
                // paced frames keep to a schedule and catch up after a long one; after unpaced frames it starts afresh
                due = (wasPaced ? due : start) + FrameTime;
            }
            double ahead = due - _now();
            if (ahead > ShortestSleep)
            {
                _sleep(ahead);
            }
        }
        _runtime.Quit();
        return frames;
    }

    /// <summary>Ends the loop before its next frame; safe from any thread (a signal handler).</summary>
    public void RequestQuit() => _quitAsked = true;

    // a sleep rounds down to whole milliseconds: 0.9 ms would be none at all
    private static void SleepAtLeast(double seconds) => Thread.Sleep((int)Math.Ceiling(seconds * 1000.0));

    private static Func<double> StopwatchSeconds()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds;
    }
}
