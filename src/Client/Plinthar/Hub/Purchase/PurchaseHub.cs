using System.Collections.Concurrent;
using Engine;
using Plinthar.Core;

namespace Plinthar.Hub.Purchase;

/// <summary>
/// The purchase hub, as far as start-up needs it: its tables, the queue of work handed from the store's thread to
/// the main thread, its per-frame update and the store-connection retry. This build has no store connection and no
/// purchase flow; the unfinished orders saved on the device are read and kept exactly as stored.
/// </summary>
public class PurchaseHub
{
    public const string UNFINISHED_ORDERS_DICT_KEY = "UNFINISHED_ORDERS_DICT_KEY";
    public const float StoreRetryInterval = 5f;

    private readonly Dictionary<string, Delegate> _purchaseActionMap = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _mainThreadTasks = new();
    private readonly List<string> _consumableIds = new();
    private readonly List<string> _subscriptionIds = new();
    private readonly List<string> _nonConsumableIds = new();
    private readonly string _storedUnfinishedOrders;

    public PurchaseHub()
    {
        var timer = UtilsTimer.Instance;
        timer.AddDelegate(Update, 0f, int.MaxValue);
        timer.AddDelegate(RetryStoreConnection, StoreRetryInterval, int.MaxValue);
        // kept as text and never written back here, so no paid order saved by an earlier run can be lost
        _storedUnfinishedOrders = EngineRuntime.Current.Preferences.GetString(UNFINISHED_ORDERS_DICT_KEY, string.Empty);
    }

    /// <summary>The store's prices have been fetched; never on this build.</summary>
    public bool hasFetchedStorePrice => false;

    /// <summary>The unfinished orders as they were saved on the device.</summary>
    internal string StoredUnfinishedOrders => _storedUnfinishedOrders;

    /// <summary>Queues work for the next frame on the main thread; safe from any thread.</summary>
    internal void RunOnMainThread(Action action) => _mainThreadTasks.Enqueue(action);

    private void Update(float dt)
    {
        while (_mainThreadTasks.TryDequeue(out var task))
        {
            task();
        }
    }

    private void RetryStoreConnection(float dt)
    {
        // there is no store to connect to on this build; the purchase flow brings it
    }
}
