using Engine;
using Engine.Diagnostics;

namespace Game;

/// <summary>
/// Watches the local backend's start on its worker while the game makes its first frames: says once that it serves,
/// or ends the run with the reason when it could not start.
/// </summary>
public sealed class BackendStartWatch : IEngineSystem
{
    private readonly Task _starting;
    private readonly string _served;
    private bool _over;

    /// <param name="starting">the backend's start</param>
    /// <param name="served">what to log once it serves</param>
    public BackendStartWatch(Task starting, string served)
    {
        _starting = starting;
        _served = served;
    }

    /// <summary>The backend could not start (the reason is logged) and the run was ended.</summary>
    public bool Failed { get; private set; }

    public void EarlyUpdate(EngineRuntime runtime)
    {
        if (_over || !_starting.IsCompleted)
        {
            return;
        }
        if (Report())
        {
            runtime.Quit();
        }
    }

    /// <summary>
    /// After the frames: waits for a start still under way and says how it went, if no frame has; true when the
    /// backend could not start.
    /// </summary>
    public bool Settle()
    {
        if (!_over)
        {
            ((IAsyncResult)_starting).AsyncWaitHandle.WaitOne();
            Report();
        }
        return Failed;
    }

    // says once how the start went; true when it failed
    private bool Report()
    {
        _over = true;
        if (_starting.IsCompletedSuccessfully)
        {
            EngineLog.Info(_served);
            return false;
        }
        Failed = true;
        var reason = _starting.Exception?.GetBaseException();
        EngineLog.Error("The local backend could not start: " + reason?.Message + " (or name another one with --server URL)");
        return true;
    }

    public void PostLateUpdate(EngineRuntime runtime)
    {
    }
}
