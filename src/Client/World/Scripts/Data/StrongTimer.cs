/*
 * Runs delayed, timed and repeating callbacks on a clock that moves only when Update is called. Do
 * fills a pooled node and registers it twice: in eventList, which sets the running order, and in
 * eventDict, which finds the event by its handle. Update walks the list and runs what is due;
 * Remove, Finish and Clear work through the handle and leave the node linked until an Update pass
 * unlinks and pools it. The other scheduling methods build on Do, and FrameWait and ConditionWait
 * count or poll from a looping event's end callback.
 */
using Engine.Diagnostics;
using Plinthar.Core;

namespace World.Scripts.Data;

/// <summary>
/// Timed events keyed by handle objects and advanced by their owner's <see cref="Update"/> in seconds: a delay, an
/// update callback every step for a duration, an end callback, optional looping. An event scheduled inside a
/// callback is first advanced by the next Update; after Remove no callback of that event runs.
/// </summary>
public class StrongTimer
{
    public const double Epsilon = 1e-7;

    /// <summary>
    /// Doubles as the "nothing to call" mark: Update compares by reference and skips the call, and
    /// a slot never has to be null.
    /// </summary>
    public static readonly Action<float, float> EmptyUpdateCallback = static (_, _) => { };

    public static readonly Action EmptyEndCallback = static () => { };

    // spare nodes are shared by every instance; at most 100 wait here
    private static readonly CommonObjectPool timerEventNodePool = new(100, static () => new LinkedListNode<Event>(new Event()));

    private readonly LinkedList<Event> eventList = new();
    private readonly Dictionary<object, Event> eventDict = new(ReferenceEqualityComparer.Instance);
    private readonly List<LinkedListNode<Event>> removeList = new(16);
    private bool _updating;

    /// <summary>One scheduled event.</summary>
    public sealed class Event
    {
        public float delay;
        public float duration;
        /// <summary>
        /// Duration plus delay, the length of one round; delta counts from the start of the round,
        /// delay included.
        /// </summary>
        public float total;
        public float delta;
        public Action<float, float> updateCallback = EmptyUpdateCallback;
        public Action endCallback = EmptyEndCallback;
        public bool loop;
        /// <summary>
        /// Holds the handle object that keys eventDict, not a hash; null while the node waits in
        /// the pool.
        /// </summary>
        public object? hashCode;
    }

    public static StrongTimer Default { get; } = new();

    /// <summary>Scheduled events that have not been removed.</summary>
    public int number => eventDict.Count;

    public void Update(float delta)
    {
        if (_updating)
        {
            // a nested pass would unlink and re-pool nodes the outer pass still walks
            EngineLog.Error("StrongTimer.Update called from inside its own Update; refused");
            return;
        }
        _updating = true;
        try
        {
            // Callbacks append behind this node, so the pass ends here. It stays linked throughout
            // the walk because unlinking waits until after the loop.
            var last = eventList.Last;
            removeList.Clear();
            var node = eventList.First;
            while (node is not null)
            {
                var e = node.Value;
                e.delta += delta;
                if (!ReferenceEquals(e.updateCallback, EmptyUpdateCallback) && e.delay <= e.delta)
                {
                    // With delay 0.5 and duration 1, a delta of 0.7 reports 0.2 elapsed, and a
                    // delta of 1.8 is capped to 1.
                    var taken = RunUpdateCallback(e, Math.Min(e.delta - e.delay, e.duration), e.duration);
                    if (taken is not null)
                    {
                        // Restored even if the callback removed its own event: Remove has set
                        // delta to total + 1 and loop to false, so the branch below retires it in
                        // this same step.
                        e.updateCallback = taken;
                    }
                }
                // Strictly less: a 1 second delay stepped by 0.5 is not yet due at 1.0 and ends on
                // the third step.
                if (e.total < e.delta)
                {
                    var taken = RunEndCallback(e);
                    // Read after the callback, so that a Remove made inside it stops the loop.
                    bool loop = e.loop;
                    if (taken is not null)
                    {
                        e.endCallback = taken;
                    }
                    if (loop)
                    {
                        // The overshoot carries into the next round, but whole missed rounds are
                        // dropped: a 0.1 loop stepped by 0.35 calls back once and keeps about
                        // 0.05. The 0.001 floor avoids a remainder by zero, whose NaN would keep
                        // the event from ever falling due again.
                        e.delta = (e.delta - e.total) % Math.Max(e.duration, 0.001f);
                    }
                    else
                    {
                        // The handle stays registered until the walk is over, so a Finish from a
                        // later callback in this pass must find no end callback to run again.
                        e.endCallback = EmptyEndCallback;
                        removeList.Add(node);
                    }
                }
                if (ReferenceEquals(node, last))
                {
                    break;
                }
                node = node.Next;
            }
            for (int i = 0; i < removeList.Count; i++)
            {
                var done = removeList[i];
                // Order matters: Release clears the handle needed here, and a node must leave its
                // list before the pool can hand it out for another AddLast.
                Remove(done.Value.hashCode);
                eventList.Remove(done);
                Release(done);
            }
            removeList.Clear();
        }
        finally
        {
            _updating = false;
        }
    }

    public object Do(float time, Action<float, float>? updateCallback, Action? endCallback, float delay, bool loop)
    {
        var node = (LinkedListNode<Event>)timerEventNodePool.Get()!;
        var e = node.Value;
        e.delay = Math.Max(delay, 0f);
        e.duration = Math.Max(time, 0f);
        e.delta = 0f;
        e.total = e.duration + e.delay;
        e.updateCallback = updateCallback ?? EmptyUpdateCallback;
        e.endCallback = endCallback ?? EmptyEndCallback;
        e.loop = loop;
        // A fresh object per event, so an old handle cannot reach a later event that reuses the
        // same node.
        var handle = new object();
        e.hashCode = handle;
        // Zero-length events run both callbacks before Do returns. A one-shot is never registered,
        // so its handle does nothing in Remove or Finish; a loop goes on to be scheduled as well.
        if ((double)e.total <= Epsilon)
        {
            Guard(e.updateCallback, e.duration, e.duration);
            Guard(e.endCallback);
            if (!loop)
            {
                Release(node);
                return handle;
            }
        }
        eventList.AddLast(node);
        eventDict.Add(handle, e);
        return handle;
    }

    public object DelayCall(float delay, Action callback) => Do(delay, null, callback, 0f, false);

    /// <summary>
    /// A positive duration adds a second, hidden event that removes the loop. It counts in number,
    /// and if the loop is removed earlier it still runs but finds nothing.
    /// </summary>
    public object LoopDelayCall(float delay, Action callback, float duration)
    {
        var handle = Do(delay, null, callback, 0f, true);
        if (duration > 0f)
        {
            Do(duration, null, () => Remove(handle), 0f, false);
        }
        return handle;
    }

    public object? DelayFrame(int frame, Action? callback)
    {
        callback ??= EmptyEndCallback;
        if (frame <= 0)
        {
            callback();
            return null;
        }
        var wait = new FrameWait(this, frame, callback);
        wait.Handle = LoopDelayCall(0f, wait.Tick, 0f);
        return wait.Handle;
    }

    /// <summary>
    /// A null result means the condition already held and the callback has run. Otherwise it is
    /// tested about every 0.1 seconds, at most once per Update; a positive duration ends the wait
    /// without calling back.
    /// </summary>
    public object? DelayCondition(Func<bool> condition, Action callback, float duration)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(callback);
        if (condition())
        {
            callback();
            return null;
        }
        var wait = new ConditionWait(this, condition, callback);
        wait.Handle = LoopDelayCall(0.1f, wait.Poll, duration);
        return wait.Handle;
    }

    public void Remove(object? handle)
    {
        if (handle is null || !eventDict.TryGetValue(handle, out var e))
        {
            return;
        }
        e.updateCallback = EmptyUpdateCallback;
        e.endCallback = EmptyEndCallback;
        // Makes the event look overdue, so the next pass to reach its node collects it. Unlinking
        // here would break a walk in progress in Update or Clear.
        e.delta = e.total + 1f;
        e.loop = false;
        eventDict.Remove(handle);
    }

    /// <summary>
    /// Jumps to the end state: the update callback gets the full duration, then the end callback
    /// runs, and even a looping event is removed.
    /// </summary>
    public void Finish(object? handle)
    {
        if (handle is null || !eventDict.TryGetValue(handle, out var e))
        {
            return;
        }
        RunUpdateCallback(e, e.duration, e.duration);
        RunEndCallback(e);
        Remove(handle);
    }

    public void Clear()
    {
        for (var node = eventList.First; node is not null; node = node.Next)
        {
            Remove(node.Value.hashCode);
        }
    }

    // the slot holds the empty callable while its callback runs, so nothing reached from inside (Finish) runs it twice;
    // a callback that fails is reported and stays out of its slot, so it is not called again for its event
    private static Action<float, float>? RunUpdateCallback(Event e, float elapsed, float duration)
    {
        var callback = e.updateCallback;
        e.updateCallback = EmptyUpdateCallback;
        return Guard(callback, elapsed, duration) ? callback : null;
    }

    private static Action? RunEndCallback(Event e)
    {
        var callback = e.endCallback;
        e.endCallback = EmptyEndCallback;
        return Guard(callback) ? callback : null;
    }

    /// <summary>
    /// Stops the exception here so that later events still get their turn; false tells the slot
    /// methods to leave the slot empty.
    /// </summary>
    private static bool Guard(Action<float, float> callback, float elapsed, float duration)
    {
        try
        {
            callback(elapsed, duration);
            return true;
        }
        catch (Exception ex)
        {
            Report(ex);
            return false;
        }
    }

    private static bool Guard(Action callback)
    {
        try
        {
            callback();
            return true;
        }
        catch (Exception ex)
        {
            Report(ex);
            return false;
        }
    }

    private static void Report(Exception ex)
    {
        EngineLog.Exception(ex, "StrongTimer callback failed");
        UtilsLog.SendLog("StrongTimer callback exception: " + ex);
    }

    /// <summary>
    /// Dropping the callbacks keeps pooled nodes from holding on to whatever they captured.
    /// </summary>
    private static void Release(LinkedListNode<Event> node)
    {
        var e = node.Value;
        e.updateCallback = EmptyUpdateCallback;
        e.endCallback = EmptyEndCallback;
        e.hashCode = null;
        timerEventNodePool.Recycle(node);
    }

    private sealed class FrameWait
    {
        private readonly StrongTimer _timer;
        private readonly int _frame;
        private readonly Action _callback;
        private int _counter;

        public FrameWait(StrongTimer timer, int frame, Action callback)
        {
            _timer = timer;
            _frame = frame;
            _callback = callback;
        }

        public object? Handle;

        /// <summary>
        /// The first Tick runs inside LoopDelayCall, before Handle is set, which is why frame must
        /// be at least 1. For frame 2 the counter is 0 there, 1 in the next Update and 2 in the one
        /// after, where the callback runs.
        /// </summary>
        public void Tick()
        {
            if (_counter == _frame)
            {
                // Removed first, so the loop is over even if the callback throws.
                _timer.Remove(Handle);
                _callback();
            }
            _counter++;
        }
    }

    private sealed class ConditionWait
    {
        private readonly StrongTimer _timer;
        private readonly Func<bool> _condition;
        private readonly Action _callback;

        public ConditionWait(StrongTimer timer, Func<bool> condition, Action callback)
        {
            _timer = timer;
            _condition = condition;
            _callback = callback;
        }

        public object? Handle;

        /// <summary>
        /// The 0.1 second delay means Handle is set before the first poll. The event is still
        /// registered while the callback runs, but its end slot is empty, so a Finish from inside
        /// does not poll again.
        /// </summary>
        public void Poll()
        {
            if (_condition())
            {
                _callback();
                _timer.Remove(Handle);
            }
        }
    }
}
