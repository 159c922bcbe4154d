using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Plinthar.Core;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;
using Sdk.Store;

namespace Plinthar.Hub.Purchase;

// the unfinished-order table: its stored form, closing orders, compensation of lost orders and already-owned products
public partial class PurchaseHub
{
    /// <summary>Fills the table from the preferences store; a text that cannot be read is kept aside and reported.</summary>
    public void LoadUnfinishedOrdersFromLocal()
    {
        _unfinishedOrderDict.Clear();
        var prefs = EngineRuntime.Current.Preferences;
        // a store that cannot be read at all fails the hub: starting empty, its first save would overwrite the paid orders
        string text = prefs.GetString(UNFINISHED_ORDERS_DICT_KEY, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            var parsed = Parse(text);
            foreach (var (id, order) in parsed)
            {
                _unfinishedOrderDict[id] = order;
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // the next save writes the key afresh: keep the unreadable text under a key of its own first
            string kept = prefs.GetString(UNREADABLE_ORDERS_KEY, string.Empty);
            if (!kept.Contains(text, StringComparison.Ordinal))
            {
                prefs.SetString(UNREADABLE_ORDERS_KEY, kept.Length == 0 ? text : kept + "\n" + text);
            }
            OnError(PurchaseStep.Init, string.Format(CultureInfo.InvariantCulture, "加载本地未完成订单数据失败:{0}，本地数据:{1}", ex.Message, text), (int)IAPLocalErrorCode.READ_UNFINISHED_ORDER, null, string.Empty);
        }
    }

    /// <summary>Writes the whole table under its key and has the preferences store write to disk at once.</summary>
    public void SaveUnfinishedOrdersToLocal(PurchaseStep step)
    {
        try
        {
            string json = ToJson(_unfinishedOrderDict, maskReceipts: false);
            var prefs = EngineRuntime.Current.Preferences;
            prefs.SetString(UNFINISHED_ORDERS_DICT_KEY, json);
            if (!prefs.Save())
            {
                throw new IOException("the preferences could not be written to disk");
            }
            UtilsLog.L("[PurchaseHub]: 保存未完成订单," + ToJson(_unfinishedOrderDict, maskReceipts: true));
        }
        catch (Exception ex)
        {
            OnError(step, string.Format(CultureInfo.InvariantCulture, "保存未完成订单失败:{0}", ex.Message), (int)IAPLocalErrorCode.SAVE_UNFINISHED_ORDER, null, string.Empty);
        }
    }

    /// <summary>Copies a delivered product's receipt and transaction id into its order, in memory; false without an order.</summary>
    public bool SetupUnfinishedOrder(StoreProduct product)
    {
        if (!_unfinishedOrderDict.TryGetValue(product.ProductId, out var order))
        {
            return false;
        }
        if (!string.IsNullOrEmpty(product.Receipt))
        {
            order.Receipt = product.Receipt;
        }
        if (!string.IsNullOrEmpty(product.TransactionId))
        {
            order.TransactionId = product.TransactionId;
        }
        UtilsLog.L("[PurchaseHub]未完成订单:" + product.ProductId);
        return true;
    }

    /// <summary>Takes a closed order out of the table and confirms its purchase to the store.</summary>
    public void RemoveUnfinishedOrder(UnfinishedOrder order)
    {
        if (order.Deleted)
        {
            return;
        }
        try
        {
            var product = FindProduct(order.ProductId);
            if (product is not null && product.AvailableToPurchase)
            {
                _storeController!.ConfirmPendingPurchase(product);
            }
            order.Deleted = true;
            // a newer order of the product may have taken the entry meanwhile: that one stays
            if (_unfinishedOrderDict.TryGetValue(order.ProductId, out var held) && ReferenceEquals(held, order))
            {
                _unfinishedOrderDict.Remove(order.ProductId);
            }
            SaveUnfinishedOrdersToLocal(PurchaseStep.FinishOrder);
        }
        catch (Exception ex)
        {
            OnError(PurchaseStep.FinishOrder, string.Format(CultureInfo.InvariantCulture, "完成订单失败:{0},原因:{1}", order.ProductId, ex.Message), (int)IAPLocalErrorCode.FINISH_ORDER_FAILED, order.ProductId, string.Empty);
        }
    }

    /// <summary>Closes a rewarded or refused order with the backend, then locally; cb gets whether it is gone.</summary>
    public void RequestServerFinishOrder(UnfinishedOrder order, Action<bool>? cb)
    {
        if (order.Deleted)
        {
            cb?.Invoke(true);
            return;
        }
        if (order.Status is not (PurchaseStatus.REWARDED or PurchaseStatus.VERIFYFAILED))
        {
            OnError(PurchaseStep.FinishOrder, string.Format(CultureInfo.InvariantCulture, "完成订单失败:{0}当前状态错误:{1}", order.ProductId, order.Status.ToString()), (int)IAPLocalErrorCode.LOGIC_ERROR, order.ProductId, string.Empty);
            cb?.Invoke(false);
            return;
        }
        HttpsMsgHub.Instance.Send<FinishOrderResponse>(
            new FinishOrderRequest { OrderId = order.PaymentId },
            _ =>
            {
                UtilsLog.L("[PurchaseHub]完成订单成功:productId = " + order.ProductId + " paymentId = " + order.PaymentId);
                RemoveUnfinishedOrder(order);
                cb?.Invoke(true);
            },
            (code, msg, _) =>
            {
                OnError(PurchaseStep.FinishOrder, "完成订单失败:服务器返回错误,productId=" + order.ProductId + ",msg=" + msg, (int)code, order.ProductId, string.Empty);
                if (order.Status == PurchaseStatus.VERIFYFAILED)
                {
                    RemoveUnfinishedOrder(order);
                    cb?.Invoke(true);
                }
                else
                {
                    cb?.Invoke(false);
                }
            });
    }

    /// <summary>Sends the finish request of every REWARDED order; nothing while the store is not ready.</summary>
    public void TryFinishAllRewardedOrders()
    {
        if (!IsInitialized())
        {
            return;
        }
        var ids = new List<string>(_unfinishedOrderDict.Keys);
        foreach (var id in ids)
        {
            if (_unfinishedOrderDict.TryGetValue(id, out var order) && order.Status == PurchaseStatus.REWARDED)
            {
                RequestServerFinishOrder(order, null);
            }
        }
    }

    /// <summary>Whether the product has a paid order waiting for its verification (PREPARED or BEFORE_VERIFIED, with a receipt).</summary>
    public bool IsOwned(string? productId) =>
        productId is not null
        && _unfinishedOrderDict.TryGetValue(productId, out var order)
        && order.Status is PurchaseStatus.PREPARED or PurchaseStatus.BEFORE_VERIFIED
        && !string.IsNullOrEmpty(order.Receipt);

    /// <summary>Verifies a paid order again; cb gets the outcome through the reward or failure step.</summary>
    public void VerifyUnfinishedOrder(UnfinishedOrder order, PurchaseCallback? cb) => VerifyUnfinishedOrder(order, cb, null);

    /// <summary>Compensation: re-verifies every paid order that was never rewarded, then finishes the rewarded ones.</summary>
    public void TryVerifyUnfinishedOrdersAgain(PurchaseCallback? cb, Action? onFinish, string? checkProductId)
    {
        UtilsLog.L("[PurchaseHub]尝试开始补单");
        if (!IsInitialized())
        {
            UtilsLog.W("[PurchaseHub]补单失败，尚未初始化成功");
            onFinish?.Invoke();
            return;
        }
        var snapshot = new List<string>(_unfinishedOrderDict.Keys);
        UtilsLog.L("{0}尝试开始补单，补单序列:{1}", TAG, string.Join(",", snapshot));
        var run = new Compensation(cb, onFinish);
        foreach (var id in snapshot)
        {
            if (!_unfinishedOrderDict.TryGetValue(id, out var order)
                || (!string.IsNullOrEmpty(checkProductId) && checkProductId != order.ProductId)
                || order.Status == PurchaseStatus.REWARDED
                || string.IsNullOrEmpty(order.Receipt))
            {
                continue;
            }
            order.Status = PurchaseStatus.BEFORE_VERIFIED;
            run.InFlight.Add(order.ProductId);
            UtilsLog.L("[PurchaseHub]尝试丢单验证,productId=" + order.ProductId);
            string productId = order.ProductId;
            VerifyUnfinishedOrder(order, run.Completion, () => run.Settle(productId));
        }
        run.HandedOver();
        UtilsLog.L("[PurchaseHub]尝试移除已经奖励过的订单");
        TryFinishAllRewardedOrders();
    }

    /// <summary>The user data given at the product's launch; empty without an order.</summary>
    public string GetUserData(string? productId)
    {
        if (string.IsNullOrEmpty(productId) || !_unfinishedOrderDict.TryGetValue(productId, out var order))
        {
            return string.Empty;
        }
        return order.UserData ?? string.Empty;
    }

    private void VerifyUnfinishedOrder(UnfinishedOrder order, PurchaseCallback? cb, Action? onFinish)
    {
        if (IsOwned(order.ProductId))
        {
            UtilsLog.L("[PurchaseHub]尝试重新验证Product : " + order.ProductId);
            ProcessOrder(order.ProductId, order.TransactionId, order.Receipt, cb, onFinish);
            return;
        }
        UtilsLog.L("{0}尝试重新验证未完成订单失败 : {1}", TAG, OrderJson(order, maskReceipts: true));
        Invoke(cb, false, order.ProductId, FindProduct(order.ProductId), string.Empty, StoreFailureReason.Unknown, false, order.UserData);
        onFinish?.Invoke();
    }

    /// <summary>The store says the product is already owned (DuplicateTransaction); true when verification took the call over.</summary>
    private bool RecoverOwnedProduct(StoreProduct product, string storeCode)
    {
        string productId = product.ProductId;
        if (!_unfinishedOrderDict.TryGetValue(productId, out var order) || string.IsNullOrEmpty(order.Receipt))
        {
            PushTaskToMainThread(() =>
            {
                var known = FindProduct(productId);
                if (known is not null && known.HasReceipt)
                {
                    // the purchase is paid: it is kept and handed to an order, never consumed without its reward
                    OnError(PurchaseStep.Purchase, "支付失败，已有该商品，没有未完成订单的收据，保留支付并重新建单", (int)IAPLocalErrorCode.OWNED_FORCE_REMOVE, productId, storeCode);
                    RecoverPaidPurchase(known, PurchaseStep.Purchase);
                }
                else
                {
                    OnError(PurchaseStep.Purchase, "支付失败，已有该商品，但是强制移除订单失败", (int)IAPLocalErrorCode.OWNED_FORCE_REMOVE, productId, storeCode);
                }
            });
            return false;
        }
        if (order.Status == PurchaseStatus.REWARDED)
        {
            TryFinishAllRewardedOrders();
            OnError(PurchaseStep.Purchase, "支付失败，已有该商品，商品订单未能成功关闭", (int)IAPLocalErrorCode.OWNED_REWARDED, productId, storeCode);
            return false;
        }
        order.Status = PurchaseStatus.BEFORE_VERIFIED;
        SaveUnfinishedOrdersToLocal(PurchaseStep.Purchase);
        var action = GetPurchaseAction(productId);
        // the verification answers this callback; the launch that found the product owned is over
        _purchaseActionMap.Remove(productId);
        if (_currentProductId == productId)
        {
            _currentProductId = null;
        }
        VerifyUnfinishedOrder(order, action);
        return true;
    }

    /// <summary>
    /// A paid purchase that the table has no usable order for: the receipt goes into the product's order (a new one is
    /// opened with the backend when there is none) and is saved, so compensation verifies and rewards it.
    /// </summary>
    private void RecoverPaidPurchase(StoreProduct product, PurchaseStep step)
    {
        if (string.IsNullOrEmpty(product.Receipt))
        {
            return;
        }
        string receipt = product.Receipt;
        string transactionId = product.TransactionId ?? string.Empty;
        if (_unfinishedOrderDict.TryGetValue(product.ProductId, out var held) && held.Status != PurchaseStatus.REWARDED)
        {
            Attach(held);
            return;
        }
        PrepareOrder(product, opened =>
        {
            if (opened && _unfinishedOrderDict.TryGetValue(product.ProductId, out var order))
            {
                Attach(order);
            }
        }, null);

        void Attach(UnfinishedOrder order)
        {
            order.Receipt = receipt;
            if (transactionId.Length > 0)
            {
                order.TransactionId = transactionId;
            }
            SaveUnfinishedOrdersToLocal(step);
        }
    }

    private static Dictionary<string, UnfinishedOrder> Parse(string text)
    {
        var result = new Dictionary<string, UnfinishedOrder>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the stored table is not a JSON object");
        }
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var value = member.Value;
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the order of '" + member.Name + "' is not a JSON object");
            }
            var order = new UnfinishedOrder
            {
                PaymentId = Text(value, "PaymentId") ?? string.Empty,
                ProductId = Text(value, "ProductId") ?? string.Empty,
                TransactionId = Text(value, "TransactionId") ?? string.Empty,
                Receipt = Text(value, "Receipt") ?? string.Empty,
                UserData = Text(value, "UserData"),
            };
            if (value.TryGetProperty("Status", out var status) && status.ValueKind == JsonValueKind.Number)
            {
                int number = status.GetInt32();
                if (!Enum.IsDefined(typeof(PurchaseStatus), number))
                {
                    throw new FormatException("unknown order state " + number.ToString(CultureInfo.InvariantCulture));
                }
                order.Status = (PurchaseStatus)number;
            }
            result[member.Name] = order;
        }
        return result;
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string ToJson(Dictionary<string, UnfinishedOrder> table, bool maskReceipts)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (id, order) in table)
            {
                writer.WritePropertyName(id);
                Write(writer, order, maskReceipts);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string OrderJson(UnfinishedOrder order, bool maskReceipts)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer, order, maskReceipts);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter writer, UnfinishedOrder order, bool maskReceipts)
    {
        writer.WriteStartObject();
        writer.WriteString("PaymentId", order.PaymentId);
        writer.WriteString("ProductId", order.ProductId);
        writer.WriteString("TransactionId", order.TransactionId);
        writer.WriteNumber("Status", (int)order.Status);
        writer.WriteString("Receipt", maskReceipts ? MaskReceipt(order.Receipt) : order.Receipt);
        if (order.UserData is null)
        {
            writer.WriteNull("UserData");
        }
        else
        {
            writer.WriteString("UserData", order.UserData);
        }
        writer.WriteEndObject();
    }

    /// <summary>One compensation run: passes each outcome on, and calls onFinish once when nothing is left in flight.</summary>
    private sealed class Compensation : IPurchaseCallbackOwner
    {
        private readonly PurchaseCallback? _cb;
        private readonly Action? _onFinish;
        private bool _handing = true;
        private bool _finished;

        public Compensation(PurchaseCallback? cb, Action? onFinish)
        {
            _cb = cb;
            _onFinish = onFinish;
            Completion = OnCompletion;
        }

        public HashSet<string> InFlight { get; } = new(StringComparer.Ordinal);

        public PurchaseCallback Completion { get; }

        /// <summary>The run answers for a script's callback only while that script's environment lives.</summary>
        public bool IsCurrent => _cb is null || _cb.Target is not IPurchaseCallbackOwner { IsCurrent: false };

        public void HandedOver()
        {
            _handing = false;
            TryFinish();
        }

        /// <summary>An order's verification is over, whether or not it reached the callback (one rewarded meanwhile does not).</summary>
        public void Settle(string productId)
        {
            InFlight.Remove(productId);
            TryFinish();
        }

        private void OnCompletion(bool success, string productId, StoreProduct? product, string transactionId, StoreFailureReason reason, bool isTest, string? userData)
        {
            Invoke(_cb, success, productId, product, transactionId, reason, isTest, userData);
            Settle(productId);
        }

        private void TryFinish()
        {
            if (_handing || _finished || InFlight.Count > 0)
            {
                return;
            }
            _finished = true;
            _onFinish?.Invoke();
        }
    }
}
