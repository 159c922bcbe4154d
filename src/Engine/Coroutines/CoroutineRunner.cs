/*
 * Holds the unfinished coroutines and drives them. Start runs the first step itself and lists the
 * coroutine only if it has more to do; StepAll then continues the listed ones frame by frame.
 * Stopping only marks a coroutine as done, and StepAll removes the marked ones after its loop, so
 * indexes stay valid while routines start or stop others.
 */
using System.Collections;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Coroutines;

/// <summary>Steps every running coroutine once a frame, after the components' updates.</summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new(64);
    private readonly EngineRuntime _runtime;

    internal CoroutineRunner(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        // Keeps StepAll from stepping it again this frame: started in frame 7, it continues in
        // frame 8.
        coroutine.LastSteppedFrame = _runtime.Time.FrameCount;
        // the first step runs inside the starting call
        if (coroutine.Step(_runtime.Time))
        {
            _running.Add(coroutine);
        }
        return coroutine;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                _running[i].Stop();
            }
        }
    }

    internal void StepAll()
    {
        int frame = _runtime.Time.FrameCount;
        // Coroutines added during the loop lie past this count and wait for the next pass.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsDone || c.LastSteppedFrame == frame)
            {
                continue;
            }
            c.LastSteppedFrame = frame;
            try
            {
                c.Step(_runtime.Time);
            }
            catch (Exception ex)
            {
                // Logged here so that one failing routine does not keep the rest from running.
                EngineLog.Exception(ex, $"coroutine of {c.Owner} failed");
            }
        }
        _running.RemoveAll(static c => c.IsDone);
    }
}
