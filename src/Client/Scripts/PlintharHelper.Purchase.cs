using Engine.Diagnostics;
using LuaHost;
using NLua;
using Plinthar.Core;
using Plinthar.Hub.Purchase;
using Sdk.Store;

namespace Scripts;

// the purchase calls: their arguments pass through to the purchase hub unchanged; script callbacks are held only for
// the environment that gave them, so a purchase that ends after a restart waits for the new scripts' compensation
// instead of calling into released ones
public static partial class PlintharHelper
{
    private static bool _clearRegistered;

    /// <summary>The purchase hub; null when it did not come up.</summary>
    public static PurchaseHub? IAPManager => Hubs.Instance.PurchaseHub;

    public static bool Purchase_HasFetchedStorePrice => IAPManager?.hasFetchedStorePrice ?? false;

    /// <summary>Sets the product ids (tables of texts; nil keeps a list as it is) and connects to the store.</summary>
    public static void Purchase_Init(LuaTable? normalProductIdList, LuaTable? nonConsumableProductIdList, LuaTable? subProductIdList)
    {
        var hub = Hub();
        hub?.Init(ToList(normalProductIdList), ToList(nonConsumableProductIdList), ToList(subProductIdList));
    }

    public static StoreProduct[]? Purchase_GetAllProductInfo() => IAPManager?.GetAllProductInfo();

    /// <summary>Buys a product; cb(success, productId, product, transactionId, reason, isTest, userData) is called once.</summary>
    public static void Purchase_PurchaseProduct(string? productId, PurchaseCallback? cb, string? attribution, string? userData)
    {
        var callback = Bind(cb);
        var hub = Hub();
        if (hub is null)
        {
            callback?.Invoke(false, productId ?? string.Empty, null, string.Empty, StoreFailureReason.PurchasingUnavailable, false, userData);
            return;
        }
        hub.LaunchPurchase(productId, callback, attribution, userData);
    }

    /// <summary>Compensation: re-verifies paid orders never rewarded; cb per order, onFinish once at the end.</summary>
    public static void Purchase_GetUnfinishedOrdersTryAgain(PurchaseCallback? cb, Action? onFinish, string? checkProductId)
    {
        var callback = Bind(cb);
        Action? finish = onFinish is null ? null : ScriptCallbacks.Bind(onFinish);
        var hub = Hub();
        if (hub is null)
        {
            finish?.Invoke();
            return;
        }
        hub.TryVerifyUnfinishedOrdersAgain(callback, finish, checkProductId);
    }

    public static string Purchase_GetUserData(string? productId) => IAPManager?.GetUserData(productId) ?? string.Empty;

    private static PurchaseHub? Hub()
    {
        var hub = IAPManager;
        if (hub is not null && !_clearRegistered)
        {
            _clearRegistered = true;
            ScriptCallbacks.Register(static () => Hubs.Instance.PurchaseHub?.ClearStaleCallbacks());
        }
        return hub;
    }

    private static PurchaseCallback? Bind(PurchaseCallback? cb) => cb is null ? null : new ScriptPurchaseCallback(cb).Invoke;

    private static List<string>? ToList(LuaTable? table)
    {
        if (table is null)
        {
            return null;
        }
        var list = new List<string>();
        for (long i = 1; ; i++)
        {
            if (table[i] is not { } value)
            {
                break;
            }
            list.Add(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
        }
        return list;
    }

    /// <summary>A script's purchase callback, alive while the environment that gave it lives.</summary>
    private sealed class ScriptPurchaseCallback : IPurchaseCallbackOwner
    {
        private readonly PurchaseCallback _function;
        private readonly int _generation = ScriptCallbacks.Generation;

        public ScriptPurchaseCallback(PurchaseCallback function) => _function = function;

        public bool IsCurrent => ScriptCallbacks.IsCurrent(_generation);

        public void Invoke(bool success, string productId, StoreProduct? product, string transactionId, StoreFailureReason reason, bool isTest, string? userData)
        {
            if (!IsCurrent)
            {
                return;
            }
            try
            {
                _function(success, productId, product, transactionId, reason, isTest, userData);
            }
            catch (Exception ex)
            {
                EngineLog.Error("[PurchaseHub] the script's purchase callback failed: " + ex.Message);
            }
        }
    }
}
