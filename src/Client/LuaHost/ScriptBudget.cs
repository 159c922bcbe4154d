using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace LuaHost;

/// <summary>
/// The time budget of the calls from the engine into one environment. Each outermost call opens a new period; the
/// clock of a period starts at its first check (the instruction hook checks every few hundred instructions, so that
/// is at most a few microseconds late, and opening a period costs no clock read). Once a period is over it stays
/// over until its call returns, so a script's own pcall cannot swallow the stop.
/// </summary>
internal sealed class ScriptBudget
{
    private readonly long _budgetTicks;
    private int _depth;
    private int _period;
    private int _timedPeriod;
    private long _start;
    private bool _over;

    internal ScriptBudget(TimeSpan budget)
    {
        Budget = budget;
        _budgetTicks = (long)(budget.TotalSeconds * Stopwatch.Frequency);
    }

    internal TimeSpan Budget { get; }

    /// <summary>The message of the error that ends a call run past the budget.</summary>
    internal string Message => "the script ran past its time budget of " + (long)Budget.TotalMilliseconds + " ms";

    /// <summary>Whether an engine call is running (C# called from a script runs inside one).</summary>
    internal bool InCall => _depth > 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Enter()
    {
        if (_depth++ == 0)
        {
            _period++;
            _over = false;
        }
    }

    /// <summary>Ends a call; true when it was the outermost one and its period ran over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Leave() => --_depth == 0 && _over;

    /// <summary>Whether the current period is spent.</summary>
    internal bool Over()
    {
        if (_over)
        {
            return true;
        }
        long now = Stopwatch.GetTimestamp();
        if (_timedPeriod != _period)
        {
            _timedPeriod = _period;
            _start = now;
            return false;
        }
        if (now - _start > _budgetTicks)
        {
            _over = _depth > 0;
            return _over;
        }
        return false;
    }
}
