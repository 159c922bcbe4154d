using System.Collections.Concurrent;
using Engine;
using Plinthar.Core;
using Plinthar.Events;
using Sdk.Store;

namespace Plinthar.Hub.Purchase;

/// <summary>
/// Carries the game's in-app purchases: the store's listener, the orders opened, verified and closed with the
/// backend, and the persisted table of unfinished orders. One per process, made by <see cref="Hubs"/>; its store
/// connection, the purchase flow and the order table live in the partial files beside this one.
/// </summary>
public partial class PurchaseHub : IStoreListener
{
    public const string TAG = "[PurchaseHub]";
    public const string UNFINISHED_ORDERS_DICT_KEY = "UNFINISHED_ORDERS_DICT_KEY";

    /// <summary>Where a stored table that could not be read is kept, so no save can destroy the paid orders in it.</summary>
    public const string UNREADABLE_ORDERS_KEY = "UNFINISHED_ORDERS_DICT_KEY.unreadable";

    public const float StoreRetryInterval = 5f;

    private static readonly Stack<Dictionary<string, object>> MapPool = new();

    private StoreController? _storeController;
    private StoreExtensions? _extensionProvider;
    private TransactionHistoryExtensions? _historyExt;
    private bool _isInProcessing;
    private string? _currentProductId;
    private bool _isInitializing;
    public bool hasFetchedStorePrice;
    private readonly Dictionary<string, PurchaseCallback> _purchaseActionMap;
    private PurchaseCallback? _defaultPurchaseAction;
    private readonly ConcurrentQueue<Action?> _mainThreadTasksQueue;
    private readonly Dictionary<string, UnfinishedOrder> _unfinishedOrderDict;
    private readonly List<string> _consumableProductIdList;
    private readonly List<string> _subProductIdList;
    private readonly List<string> _nonConsumableProductIdList;
    private StoreProduct[]? _allProducts;

    public PurchaseHub()
    {
        _purchaseActionMap = new Dictionary<string, PurchaseCallback>(StringComparer.Ordinal);
        _mainThreadTasksQueue = new ConcurrentQueue<Action?>();
        _unfinishedOrderDict = new Dictionary<string, UnfinishedOrder>(StringComparer.Ordinal);
        _consumableProductIdList = new List<string>();
        _subProductIdList = new List<string>();
        _nonConsumableProductIdList = new List<string>();
        var timer = UtilsTimer.Instance;
        timer.AddDelegate(Update, 0f, int.MaxValue);
        timer.AddDelegate(TryToConnectStore, StoreRetryInterval, int.MaxValue);
        LoadUnfinishedOrdersFromLocal();
    }

    /// <summary>The unfinished orders by product id, as the hub holds them (read only: tests and tools).</summary>
    public IReadOnlyDictionary<string, UnfinishedOrder> UnfinishedOrders => _unfinishedOrderDict;

    /// <summary>Appends a task for the next per-frame update; callable from any thread.</summary>
    public void PushTaskToMainThread(Action? task) => _mainThreadTasksQueue.Enqueue(task);

    /// <summary>Per frame: runs every queued task, those queued meanwhile included, until the queue is empty.</summary>
    public void Update(float delta)
    {
        while (_mainThreadTasksQueue.TryDequeue(out var task))
        {
            if (task is null)
            {
                continue;
            }
            try
            {
                task();
            }
            catch (Exception ex)
            {
                // one failing task must not hold back the rewards and finishes queued behind it
                Engine.Diagnostics.EngineLog.Exception(ex, TAG + " a queued task failed");
            }
        }
    }

    /// <summary>Reports a failure: the error log line and the tracking event "PurchaseError".</summary>
    public void OnError(PurchaseStep step, string reason, int code, string? productId, string? purchaseError)
    {
        UtilsLog.E("{0}step:{1},code:{2},reason:{3}", TAG, step.ToString(), code, reason);
        var map = TakeMap();
        map["step"] = step.ToString();
        map["reason"] = reason;
        map["code"] = code;
        map["purchaseError"] = purchaseError ?? string.Empty;
        map["productId"] = productId ?? string.Empty;
        try
        {
            UtilsEvent.Send(new EventTrack("PurchaseError", map));
        }
        finally
        {
            GiveBack(map);
        }
    }

    /// <summary>Reports a step: the log line and the tracking event "PurchaseStep".</summary>
    public void LogStep(PurchaseStep step, int subStep, string? productId, string? transactionId = null, string? receipt = null)
    {
        UtilsLog.L("{0}内购步骤:{1}, subStep:{2}, productId={3}, transactionId={4}, receipt={5}", TAG, step.ToString(), subStep, productId, transactionId, MaskReceipt(receipt));
        var map = TakeMap();
        map["step"] = step.ToString();
        map["productId"] = productId ?? string.Empty;
        map["transactionId"] = transactionId ?? string.Empty;
        map["receipt"] = receipt ?? string.Empty;
        map["subStep"] = subStep;
        try
        {
            UtilsEvent.Send(new EventTrack("PurchaseStep", map));
        }
        finally
        {
            GiveBack(map);
        }
    }

    /// <summary>A receipt as log lines show it: its start and its length, never the whole.</summary>
    public static string MaskReceipt(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt))
        {
            return string.Empty;
        }
        return receipt.Length <= 12 ? "***(" + receipt.Length + ")" : string.Concat(receipt.AsSpan(0, 8), "***(", receipt.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), ")");
    }

    private static Dictionary<string, object> TakeMap()
    {
        lock (MapPool)
        {
            return MapPool.Count > 0 ? MapPool.Pop() : new Dictionary<string, object>(5, StringComparer.Ordinal);
        }
    }

    private static void GiveBack(Dictionary<string, object> map)
    {
        map.Clear();
        lock (MapPool)
        {
            MapPool.Push(map);
        }
    }

    private StoreProduct? FindProduct(string? productId) => _storeController?.products.WithID(productId);

    /// <summary>A callback that may run: given, and its owner (if it has one) still current.</summary>
    private static bool IsLive(PurchaseCallback? callback) => callback is not null && callback.Target is not IPurchaseCallbackOwner { IsCurrent: false };

    private static void Invoke(PurchaseCallback? callback, bool success, string productId, StoreProduct? product, string? transactionId, StoreFailureReason reason, bool isTest, string? userData)
    {
        if (!IsLive(callback))
        {
            return;
        }
        try
        {
            callback!(success, productId, product, transactionId ?? string.Empty, reason, isTest, userData);
        }
        catch (Exception ex)
        {
            // the script's failure is its own: the order moves on as if it had returned
            Engine.Diagnostics.EngineLog.Exception(ex, TAG + " the purchase callback of " + productId + " failed");
        }
    }
}
