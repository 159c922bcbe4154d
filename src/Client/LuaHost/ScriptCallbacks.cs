using Engine.Diagnostics;

namespace LuaHost;

/// <summary>
/// Keeps C# holders of script callbacks honest across restarts: each Lua environment is a generation, a callback
/// bound to an older one is dropped instead of calling into a released environment, and holders that keep script
/// callbacks in long-lived fields register a clear action that runs when the environment is released.
/// </summary>
public static class ScriptCallbacks
{
    private static readonly Dictionary<int, Action> _clears = new();
    private static int _nextHandle;

    /// <summary>The current environment's generation; it changes each time an environment is released.</summary>
    public static int Generation { get; private set; } = 1;

    public static bool IsCurrent(int generation) => generation == Generation;

    /// <summary>Registers an action that forgets script callbacks held by its owner; returns a handle to unregister it.</summary>
    public static int Register(Action clear)
    {
        ArgumentNullException.ThrowIfNull(clear);
        int handle = ++_nextHandle;
        _clears[handle] = clear;
        return handle;
    }

    public static bool Unregister(int handle) => _clears.Remove(handle);

    /// <summary>A callback that runs only while its environment lives; a script error in it is reported, not thrown.</summary>
    public static Action Bind(Action callback)
    {
        int generation = Generation;
        return () =>
        {
            if (generation != Generation)
            {
                return;
            }
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        };
    }

    public static Action<T> Bind<T>(Action<T> callback)
    {
        int generation = Generation;
        return value =>
        {
            if (generation != Generation)
            {
                return;
            }
            try
            {
                callback(value);
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        };
    }

    public static Action<T1, T2> Bind<T1, T2>(Action<T1, T2> callback)
    {
        int generation = Generation;
        return (a, b) =>
        {
            if (generation != Generation)
            {
                return;
            }
            try
            {
                callback(a, b);
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        };
    }

    /// <summary>Ends the current generation and runs every registered clear action (each guarded).</summary>
    internal static void ReleaseAll()
    {
        Generation++;
        if (_clears.Count == 0)
        {
            return;
        }
        var clears = new List<Action>(_clears.Values);
        foreach (var clear in clears)
        {
            try
            {
                clear();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "[Lua] clearing script callbacks");
            }
        }
    }

    internal static void Report(Exception ex)
    {
        if (ex is LuaScriptError script)
        {
            EngineLog.Error("[Lua] callback failed: " + script.Message + "\n " + script.LuaStackTrace);
        }
        else if (ex is NLua.Exceptions.LuaScriptException wrapped)
        {
            EngineLog.Error("[Lua] callback failed: " + (wrapped.InnerException?.ToString() ?? wrapped.ToString()));
        }
        else
        {
            EngineLog.Exception(ex, "[Lua] callback failed");
        }
    }
}
