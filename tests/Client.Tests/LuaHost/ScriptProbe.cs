using LuaHost;
using LuaHost.Binding;

namespace Client.Tests.LuaHost;

/// <summary>A small exposed type that lets tests reach C# from scripts and call scripts back from C#.</summary>
public static class ScriptProbe
{
    private static Action? _bound;
    private static Action? _raw;

    static ScriptProbe()
    {
        ScriptTypes.Expose(typeof(ScriptProbe));
        ScriptCallbacks.Register(() =>
        {
            Clears++;
            _raw = null;
        });
    }

    /// <summary>Touching this exposes the probe before an environment is built.</summary>
    public static void Ensure()
    {
    }

    public static int Clears { get; private set; }

    public static void Throw() => throw new InvalidOperationException("probe failure");

    public static int Twice(int value) => value * 2;

    /// <summary>Keeps a script callback the way a hub would: bound to its environment, cleared at release.</summary>
    public static void Hold(Action callback)
    {
        _bound = ScriptCallbacks.Bind(callback);
        _raw = callback;
    }

    public static void Fire() => _bound?.Invoke();

    public static Action? Bound => _bound;

    public static void FireRaw() => _raw?.Invoke();

    public static bool HoldsRaw => _raw is not null;
}
