namespace LuaHost;

/// <summary>
/// Builds one throwaway Lua environment on a worker while the game starts and drops it, so that the first real one,
/// built on the main thread when the scripts start, finds the interpreter's library loaded and the binding's code
/// already run once (the first environment of a process costs several times what a later one does). The real
/// environment waits for it, so two are never built at once; its own state is never shared.
/// </summary>
public sealed class LuaWarmUp
{
    /// <summary>The process's warm-up: started by the game, joined before its environment is built.</summary>
    public static LuaWarmUp Shared { get; } = new(static () => new LuaEnv().Dispose());

    private readonly Action _warm;
    private readonly object _gate = new();
    private Task? _running;

    internal LuaWarmUp(Action warm)
    {
        _warm = warm;
    }

    /// <summary>Starts the warm-up on a worker; once: later calls do nothing.</summary>
    public void Start()
    {
        lock (_gate)
        {
            _running ??= Task.Run(_warm);
        }
    }

    /// <summary>
    /// Returns once no warm-up runs (at once when none was started). A warm-up that failed is forgotten: building the
    /// real environment meets the same fault and reports it as it always has.
    /// </summary>
    public void Join()
    {
        Task? running;
        lock (_gate)
        {
            running = _running;
        }
        if (running is null)
        {
            return;
        }
        try
        {
            running.Wait();
        }
        catch (AggregateException)
        {
            // the real environment's own start says what is wrong
        }
    }
}
