using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaHost;

/// <summary>
/// The time budget of the calls from the engine into one environment. Each outermost call opens a new period; once a
/// period is over it stays over until its call returns, so a script's own pcall cannot swallow the stop.
/// On x86-64 a watchdog timer decides: it sees a period that lasts past the budget and has the environment set the
/// instruction hook from its thread, so a call costs two counter updates and scripts run with no hook at all until
/// one runs long. Elsewhere the hook runs all the time and checks the clock every <see cref="HookCount"/>
/// instructions (the asynchronous form relies on the x86-64 memory order, see <see cref="LuaEnv"/>).
/// </summary>
internal sealed class ScriptBudget : IDisposable
{
    /// <summary>Instructions between two clock checks when the hook runs all the time.</summary>
    internal const int HookCount = 1000;

    private readonly long _budgetTicks;
    private readonly object _gate = new();
    private Timer? _timer;
    private Action? _interrupt;
    private bool _closed;
    private int _depth;
    private int _period;
    private int _overPeriod = -1;
    private int _timedPeriod;
    private long _start;
    private int _seenPeriod = -1;
    private long _seenAt;

    internal ScriptBudget(TimeSpan budget)
    {
        Budget = budget;
        _budgetTicks = (long)(budget.TotalSeconds * Stopwatch.Frequency);
        Asynchronous = HookAlways is null ? RuntimeInformation.ProcessArchitecture == Architecture.X64 : !HookAlways.Value;
    }

    /// <summary>For tests: forces the hook that runs all the time (true) or the watchdog (false) on new environments.</summary>
    internal static bool? HookAlways { get; set; }

    internal TimeSpan Budget { get; }

    /// <summary>Whether the watchdog sets the hook when a call runs long (else the hook checks all the time).</summary>
    internal bool Asynchronous { get; }

    /// <summary>The message of the error that ends a call run past the budget.</summary>
    internal string Message => "the script ran past its time budget of " + (long)Budget.TotalMilliseconds + " ms";

    /// <summary>Whether an engine call is running (C# called from a script runs inside one).</summary>
    internal bool InCall => _depth > 0;

    /// <summary>Starts the watchdog; <paramref name="interrupt"/> runs on its thread, under the budget's lock.</summary>
    internal void Watch(Action interrupt)
    {
        if (!Asynchronous)
        {
            return;
        }
        _interrupt = interrupt;
        long interval = Math.Clamp((long)(Budget.TotalMilliseconds / 10), 2, 100);
        _timer = new Timer(static state => ((ScriptBudget)state!).Check(), this, interval, interval);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Enter()
    {
        if (_depth++ == 0)
        {
            Volatile.Write(ref _period, _period + 1);
        }
    }

    /// <summary>Ends a call; true when it was the outermost one and its period ran over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Leave()
    {
        if (--_depth != 0)
        {
            return false;
        }
        return Volatile.Read(ref _overPeriod) == _period;
    }

    /// <summary>Whether the current period is spent.</summary>
    internal bool Over()
    {
        if (_depth == 0)
        {
            return false;
        }
        if (Volatile.Read(ref _overPeriod) == _period)
        {
            return true;
        }
        if (Asynchronous)
        {
            return false;
        }
        // the hook's own clock: a period is timed from its first check, at most a few microseconds late
        long now = Stopwatch.GetTimestamp();
        if (_timedPeriod != _period)
        {
            _timedPeriod = _period;
            _start = now;
            return false;
        }
        if (now - _start > _budgetTicks)
        {
            _overPeriod = _period;
            return true;
        }
        return false;
    }

    /// <summary>The watchdog's tick: a period seen running for longer than the budget is over.</summary>
    private void Check()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }
            int period = Volatile.Read(ref _period);
            long now = Stopwatch.GetTimestamp();
            if (Volatile.Read(ref _depth) == 0 || period != _seenPeriod)
            {
                _seenPeriod = period;
                _seenAt = now;
                return;
            }
            if (now - _seenAt < _budgetTicks || Volatile.Read(ref _overPeriod) == period)
            {
                return;
            }
            Volatile.Write(ref _overPeriod, period);
            _interrupt?.Invoke();
        }
    }

    /// <summary>Stops the watchdog; after this returns no interrupt runs (the state may be closed).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
        }
        _timer?.Dispose();
    }
}
