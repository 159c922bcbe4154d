/*
 * Maps each integer code to a list of observers and hands out handles for removing them. Observe
 * takes an observer from a shared pool and gives it a fresh id; RemoveObserver finds it again by
 * the handle's code and id and returns it to the pool. Notify runs the callbacks synchronously on
 * the calling thread.
 */
using Plinthar.Core;
using World.Scripts.Data;

namespace Framework.Utilities;

/// <summary>A small observer registry keyed by integer codes; raising a code calls its callbacks in registration order.</summary>
public class NotificationCenter : Singleton<NotificationCenter>
{
    /// <summary>
    /// The callback drops the delegate, so that a pooled observer does not keep its target alive.
    /// </summary>
    private static readonly ObjectPool<Observer> ObserverPool = new(null, static o => o.Action = null);
    private static int ID;

    private readonly Dictionary<int, List<Observer>> observersMap = new();

    public ObserverHandler Observe(int code, Action<object?> action)
    {
        if (!observersMap.TryGetValue(code, out var list))
        {
            list = new List<Observer>(4);
            observersMap.Add(code, list);
        }
        var observer = ObserverPool.Get();
        ID++;
        observer.Action = action;
        observer.UniqueId = ID;
        list.Add(observer);
        // The handle carries the id and not the observer, because observers are reused: an old
        // handle then matches nothing and removal gives false.
        return new ObserverHandler { Code = code, UniqueId = observer.UniqueId };
    }

    public bool RemoveObserver(ObserverHandler handler)
    {
        if (handler is null || !observersMap.TryGetValue(handler.Code, out var list))
        {
            return false;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var observer = list[i];
            if (observer.UniqueId == handler.UniqueId)
            {
                ObserverPool.Release(observer);
                // RemoveAt shifts later observers down, which keeps the registration order.
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Calls every observer of the code; a failing callback ends the notification and reaches the caller.</summary>
    public void Notify(int code, object? param)
    {
        if (!observersMap.TryGetValue(code, out var list))
        {
            return;
        }
        foreach (var observer in list)
        {
            observer.Action?.Invoke(param);
        }
    }
}
