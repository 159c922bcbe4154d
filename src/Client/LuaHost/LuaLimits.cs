namespace LuaHost;

/// <summary>
/// The limits every new Lua environment takes: how long one call from the engine into the scripts may run, and how
/// much memory the scripts may hold. Set them before the environment is built (a restart builds a new one).
/// </summary>
public static class LuaLimits
{
    /// <summary>The default time budget of one call into the scripts; a normal frame is two orders of magnitude below it.</summary>
    public static readonly TimeSpan DefaultTimeBudget = TimeSpan.FromSeconds(5);

    /// <summary>The default cap of the scripts' heap.</summary>
    public const long DefaultMemoryCap = 1L << 30;

    private static TimeSpan _timeBudget = DefaultTimeBudget;
    private static long _memoryCap = DefaultMemoryCap;

    /// <summary>How long one call from the engine (module load, a life-cycle function, a callback) may run.</summary>
    public static TimeSpan TimeBudget
    {
        get => _timeBudget;
        set => _timeBudget = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the time budget must be positive");
    }

    /// <summary>The most bytes an environment's Lua heap may hold.</summary>
    public static long MemoryCap
    {
        get => _memoryCap;
        set => _memoryCap = value >= 1 << 20 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the memory cap must be at least 1 MB");
    }

    /// <summary>Puts both limits back to their defaults.</summary>
    public static void Reset()
    {
        _timeBudget = DefaultTimeBudget;
        _memoryCap = DefaultMemoryCap;
    }
}
