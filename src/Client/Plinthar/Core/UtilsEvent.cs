using Engine;
using Engine.Scene;
using Plinthar.Events;
using World.Scripts.Data;

namespace Plinthar.Core;

/// <summary>
/// The process-wide typed event bus. <see cref="Send{T}"/> calls every live listener of the record type at once, in
/// subscription order, on the sender's thread; a failing listener is reported and the others still run.
/// Unsubscribing only marks a listener; a sweep once a frame drops it.
/// </summary>
public static class UtilsEvent
{
    private static readonly Dictionary<Type, EventListenerListInfo> EventListenersDict = new();
    private static readonly CommonObjectPool InfoPool = new(256, static () => new EventListenerInfo());
    private static readonly Action<float> SweepCallback = Update;
    private static bool _anyDeleted;
    private static bool _inited;
    private static UtilsTimer? _timer;

    public static void Subscribe<T>(Action<T>? listener) where T : struct, IEvent
    {
        if (listener is null)
        {
            return;
        }
        TryInit();
        if (!EventListenersDict.TryGetValue(typeof(T), out var list))
        {
            list = new EventListenerListInfo();
            EventListenersDict.Add(typeof(T), list);
        }
        var infos = list.ListenerInfos;
        for (int i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            if (listener.Equals(info.Delegate))
            {
                if (info.Deleted)
                {
                    // revived before the sweep: it keeps its first place
                    info.Deleted = false;
                }
                else
                {
                    UtilsLog.W("回调函数被重复订阅了，事件名:" + typeof(T).Name);
                }
                return;
            }
        }
        var created = (EventListenerInfo)InfoPool.Get()!;
        created.Deleted = false;
        created.Delegate = listener;
        infos.Add(created);
    }

    public static void Unsubscribe<T>(Action<T>? listener) where T : struct, IEvent
    {
        if (listener is null)
        {
            return;
        }
        TryInit();
        if (EventListenersDict.TryGetValue(typeof(T), out var list))
        {
            var infos = list.ListenerInfos;
            for (int i = 0; i < infos.Count; i++)
            {
                var info = infos[i];
                if (listener.Equals(info.Delegate))
                {
                    info.Deleted = true;
                    list.Dirty = true;
                    _anyDeleted = true;
                    return;
                }
            }
        }
        UtilsLog.W("移除的回调尚未注册过,事件名:" + typeof(T).Name);
    }

    public static void Send<T>(T record) where T : struct, IEvent
    {
        TryInit();
        if (!EventListenersDict.TryGetValue(typeof(T), out var list))
        {
            return;
        }
        var infos = list.ListenerInfos;
        // listeners subscribed during this send wait for the next one; the list never shrinks during a send
        int count = infos.Count;
        for (int i = 0; i < count; i++)
        {
            var info = infos[i];
            if (info.Deleted || info.Delegate is not Action<T> listener)
            {
                continue;
            }
            try
            {
                listener(record);
            }
            catch (Exception ex)
            {
                UtilsLog.SendLog(string.Format("UtilsEvent {0} notify exception: {1}", typeof(T).FullName, ex));
            }
        }
    }

    /// <summary>Registers the per-frame sweep with the frame timer; every operation calls it first.</summary>
    public static void TryInit()
    {
        if (_inited && IsTimerCurrent())
        {
            return;
        }
        // reading the timer may create its component: the first use of the bus belongs on the main thread
        _timer = UtilsTimer.Instance;
        _timer.AddDelegate(SweepCallback, 0f, int.MaxValue);
        _inited = true;
    }

    /// <summary>How many subscription records a type holds now, deleted ones included, and the list's capacity.</summary>
    internal static (int Count, int Capacity) Inspect<T>() where T : struct, IEvent =>
        EventListenersDict.TryGetValue(typeof(T), out var list) ? (list.ListenerInfos.Count, list.ListenerInfos.Capacity) : (-1, -1);

    // in one process the timer lives for good; a timer of a replaced runtime no longer runs the sweep
    private static bool IsTimerCurrent() =>
        Component.IsLive(_timer) && EngineRuntime.HasCurrent && ReferenceEquals(_timer!.SceneObject.Runtime, EngineRuntime.Current);

    private static void Update(float dt)
    {
        if (!_anyDeleted)
        {
            return;
        }
        foreach (var list in EventListenersDict.Values)
        {
            if (!list.Dirty)
            {
                continue;
            }
            var infos = list.ListenerInfos;
            int write = 0;
            for (int read = 0; read < infos.Count; read++)
            {
                var info = infos[read];
                if (info.Deleted)
                {
                    info.Delegate = null;
                    InfoPool.Recycle(info);
                    continue;
                }
                infos[write++] = info;
            }
            infos.RemoveRange(write, infos.Count - write);
            if (infos.Count * 2 < infos.Capacity)
            {
                infos.Capacity = infos.Count;
            }
            list.Dirty = false;
        }
        _anyDeleted = false;
    }
}
