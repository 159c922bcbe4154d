using System.Diagnostics;
using Engine;

namespace Game;

/// <summary>
/// The frame loop without a window: fixed steps of 1/60 s. A run with a frame limit goes as fast as it can; an
/// open-ended run keeps to real time so it does not spin a core.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    private readonly EngineRuntime _runtime;
    private volatile bool _quitAsked;

    public HeadlessHost(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Runs frames until the runtime quits, <see cref="RequestQuit"/> is called or the limit is reached (0: none); returns the frames run.</summary>
    public int Run(int frameLimit = 0)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!_quitAsked && !_runtime.App.QuitRequested && (frameLimit <= 0 || frames < frameLimit))
        {
            _runtime.Step(FrameTime);
            frames++;
            if (frameLimit <= 0)
            {
                double ahead = frames * (double)FrameTime - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
        _runtime.Quit();
        return frames;
    }

    /// <summary>Ends the loop before its next frame; safe from any thread (a signal handler).</summary>
    public void RequestQuit() => _quitAsked = true;
}
