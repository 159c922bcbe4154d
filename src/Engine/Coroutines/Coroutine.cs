/*
 * Runs an iterator in steps and suspends it on what it yields. The runner calls Step, which first
 * checks that the owner is active and that any pending wait is over, then advances the iterator on
 * top of the stack until something suspends it or the stack is empty. At most one kind of wait is
 * pending at a time, because the step that sets one returns at once. Finishing is final: IsDone
 * never goes back to false.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Coroutines;

/// <summary>A running resumable task owned by a component; nested enumerators run inside it.</summary>
public sealed class Coroutine : IYieldInstruction
{
    /// <summary>
    /// The innermost routine is last; the ones below it wait for it to end.
    /// </summary>
    private readonly List<IEnumerator> _stack = new(2);
    private Coroutine? _waitingFor;
    private IYieldInstruction? _waitingInstruction;
    private double _wakeTime;
    private bool _wakeRealtime;
    private bool _sleeping;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Add(routine);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>
    /// The frame of the latest step, kept by the runner so that a coroutine is stepped at most once
    /// in a frame.
    /// </summary>
    internal int LastSteppedFrame { get; set; } = -1;

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waitingFor = null;
        _waitingInstruction = null;
    }

    /// <summary>Runs one step; returns false once the coroutine has finished.</summary>
    internal bool Step(EngineTime time)
    {
        if (IsDone)
        {
            return false;
        }
        // An inactive owner ends the coroutine for good; enabling the owner again does not resume
        // it.
        if (!Owner.IsActiveAndEnabled)
        {
            Stop();
            return false;
        }
        if (_waitingFor is not null)
        {
            // A coroutine that was stopped also counts as done, so its waiter goes on.
            if (!_waitingFor.IsDone)
            {
                return true;
            }
            _waitingFor = null;
        }
        if (_waitingInstruction is not null)
        {
            if (_waitingInstruction.KeepWaiting)
            {
                return true;
            }
            _waitingInstruction = null;
        }
        if (_sleeping)
        {
            double now = _wakeRealtime ? time.UnscaledTime : time.Time;
            if (now < _wakeTime)
            {
                return true;
            }
            _sleeping = false;
        }
        while (_stack.Count > 0)
        {
            var top = _stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                // The exception leaves the coroutine finished, so it is not stepped again, and
                // still reaches the caller of Step.
                Stop();
                throw;
            }
            // The routine may have stopped its own coroutine during MoveNext, which has already
            // emptied the stack.
            if (IsDone)
            {
                return false;
            }
            if (!more)
            {
                _stack.RemoveAt(_stack.Count - 1);
                // the enclosing routine resumes in the same step, as a call returning would
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    // A nested routine starts in this same step, without losing a frame.
                    _stack.Add(nested);
                    continue;
                case Coroutine other:
                    if (!other.IsDone)
                    {
                        _waitingFor = other;
                        return true;
                    }
                    continue;
                case WaitForSeconds w:
                    // Counted from this step's time: yielding 0.5 seconds at 10.0 wakes at the
                    // first step with time 10.5 or later.
                    _wakeTime = time.Time + w.Seconds;
                    _wakeRealtime = false;
                    _sleeping = true;
                    return true;
                case WaitForSecondsRealtime w:
                    _wakeTime = time.UnscaledTime + w.Seconds;
                    _wakeRealtime = true;
                    _sleeping = true;
                    return true;
                case IYieldInstruction instruction:
                    if (instruction.KeepWaiting)
                    {
                        _waitingInstruction = instruction;
                        return true;
                    }
                    continue;
                default:
                    // A value of an unknown type waits until the next step, as null does.
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}
