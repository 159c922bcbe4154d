/*
 * Takes one product through a purchase, from launch to closed order. LaunchPurchase refuses or
 * opens a backend order through PrepareOrder, whose answer lets Launch.Continue open the store's
 * purchase. The store then calls ProcessPurchase or OnPurchaseFailed; a delivery runs through
 * ProcessOrder and VerifyOrder into one of the two confirm steps. The order in
 * _unfinishedOrderDict carries the progress, PREPARED, BEFORE_VERIFIED, VERIFIED, REWARDED, or
 * VERIFYFAILED after a refusal, and is saved at each change so that an interrupted purchase can be
 * taken up again. _purchaseActionMap holds the callback of each open store purchase, and
 * _currentProductId names the product launched last.
 */
using System.Globalization;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;
using Sdk.Store;

namespace Plinthar.Hub.Purchase;

// the purchase of one product: launch, prepare, the store's delivery, verification, reward, and the store's failures
public partial class PurchaseHub
{
    /// <summary>
    /// Null removes the fallback; a delivery whose product has no callback of its own is then kept
    /// for compensation.
    /// </summary>
    public void SetDefaultPurchaseAction(PurchaseCallback? purchaseAction) => _defaultPurchaseAction = purchaseAction;

    /// <summary>The callback kept for the product, else the fallback; may be null.</summary>
    public PurchaseCallback? GetPurchaseAction(string? productId)
    {
        // An entry is returned even when its owner is gone, and it then hides the fallback, so
        // callers test the result with IsLive.
        if (productId is not null && _purchaseActionMap.TryGetValue(productId, out var action))
        {
            return action;
        }
        return _defaultPurchaseAction;
    }

    /// <summary>
    /// Only the callback is forgotten; the product's unfinished order stays, and a later outcome
    /// goes to the fallback if one is set.
    /// </summary>
    public void ClearPurchaseAction(string? productId)
    {
        if (productId is not null)
        {
            _purchaseActionMap.Remove(productId);
        }
    }

    /// <summary>Forgets the callbacks whose owner is gone (a released script environment); their orders wait for compensation.</summary>
    public void ClearStaleCallbacks()
    {
        // Ids are gathered first and removed after the loop, so the map is not changed while it is
        // enumerated; the list is created only when a stale entry turns up.
        List<string>? stale = null;
        foreach (var (id, action) in _purchaseActionMap)
        {
            if (!IsLive(action))
            {
                (stale ??= new List<string>()).Add(id);
            }
        }
        if (stale is null)
        {
            return;
        }
        foreach (var id in stale)
        {
            _purchaseActionMap.Remove(id);
        }
        if (_defaultPurchaseAction is not null && !IsLive(_defaultPurchaseAction))
        {
            _defaultPurchaseAction = null;
        }
    }

    /// <summary>Starts a purchase: refused at once, or an order is prepared and the store's purchase opens.</summary>
    public void LaunchPurchase(string? productId, PurchaseCallback? cb, string? attribution, string? userData)
    {
        // The dictionary lookups below throw on a null key, so a missing id becomes an empty one
        // and is reported like any other id.
        productId ??= string.Empty;
        UtilsDebug.DevAssert(cb is not null, "[PurchaseHub]LaunchPurchase的cb参数不能是null");
        LogStep(PurchaseStep.BeginPurchase, 1, productId);
        StoreProduct? product = IsInitialized() ? FindProduct(productId) : null;
        string? suffix = null;
        var reason = StoreFailureReason.Unknown;
        UnfinishedOrder? paid = null;
        // The first matching case decides, so the order matters: the later cases rely on an
        // initialised hub and an available product. A receipt separates paid orders from merely
        // prepared ones. For example, a REWARDED order with a receipt is refused, a VERIFIED one
        // with a receipt goes to compensation, and a PREPARED one with an empty receipt matches no
        // case and is replaced by the new order.
        if (!IsInitialized())
        {
            suffix = "，尚未初始化成功";
            reason = StoreFailureReason.PurchasingUnavailable;
        }
        else if (product is null || !product.AvailableToPurchase)
        {
            suffix = "商品id不存在或不可用";
            reason = StoreFailureReason.ProductUnavailable;
        }
        else if (_isInProcessing || (_purchaseActionMap.TryGetValue(productId, out var open) && IsLive(open)))
        {
            // also while this product's store purchase is open: a second launch would take its callback away
            suffix = "，正在购买商品中,不能重复唤起支付弹窗";
            reason = StoreFailureReason.DuplicateTransaction;
        }
        else if (_unfinishedOrderDict.TryGetValue(productId, out paid) && paid.Receipt.Length > 0 && paid.Status == PurchaseStatus.REWARDED)
        {
            // the last purchase of the product is rewarded but not yet closed: a new order would orphan it
            suffix = "，上一笔订单尚未完成";
            reason = StoreFailureReason.ExistingPurchasePending;
            // The product stays refused as long as this entry remains, so the refusal also prompts
            // another attempt at closing it.
            TryFinishAllRewardedOrders();
        }
        else if (paid is not null && paid.Receipt.Length > 0)
        {
            // a paid order waits for its reward: a new order would replace the only record of that payment, so the
            // launch hands over to compensation, whose outcome reaches this callback
            OnError(PurchaseStep.BeginPurchase, "拉起内购支付弹窗失败:" + productId + "，已有付费未完成的订单,先补单", (int)IAPLocalErrorCode.LAUNCH_FAILED, productId, string.Empty);
            // The callback now belongs to compensation. Returning here keeps it from being
            // answered a second time by the refusal below, and no new order is prepared.
            TryVerifyUnfinishedOrdersAgain(cb, null, productId);
            return;
        }
        // A refusal answers the callback before this method returns, and leaves _isInProcessing,
        // the callback map and the orders as they were.
        if (suffix is not null)
        {
            OnError(PurchaseStep.BeginPurchase, "拉起内购支付弹窗失败:" + productId + suffix, (int)IAPLocalErrorCode.LAUNCH_FAILED, productId, string.Empty);
            Invoke(cb, false, productId, null, string.Empty, reason, false, userData);
            return;
        }
        // From here until Launch.Continue runs, launches of other products are refused too,
        // because the callback enters _purchaseActionMap only once the store's purchase is about
        // to open.
        _isInProcessing = true;
        UtilsLog.L("[PurchaseHub]异步购买物品中: '" + productId + "'");
        LogStep(PurchaseStep.BeginPurchase, 2, productId);
        // A null product was refused above, so it is present here. The callback and user data
        // travel in the Launch object while the backend is asked.
        var launch = new Launch(this, product!, cb, userData);
        PrepareOrder(product!, launch.Continue, userData);
    }

    /// <summary>Opens an order with the backend; the continuation gets whether it was opened.</summary>
    public void PrepareOrder(StoreProduct product, Action<bool>? cb, string? userData)
    {
        string productId = product.ProductId;
        LogStep(PurchaseStep.PrepareOrder, 1, productId);
        var request = new PrepareOrderRequest
        {
            ProductId = productId,
            Price = "0.99",
            LocalPrice = product.LocalizedPriceString,
            Currency = product.IsoCurrencyCode,
            PurchaseType = PurchaseType.Consumable,
        };
        UtilsLog.L("[PurchaseHub]准备订单请求:productId = " + productId);
        HttpsMsgHub.Instance.Send<PrepareOrderResponse>(
            request,
            response =>
            {
                LogStep(PurchaseStep.PrepareOrder, 2, productId);
                // An answer without an order counts as a failure: there is no payment id to
                // record, and an earlier entry of the product is left untouched.
                if (response.Order is null)
                {
                    OnError(PurchaseStep.PrepareOrder, "准备订单请求失败:no order in the answer", (int)IAPLocalErrorCode.LOGIC_ERROR, productId, string.Empty);
                    cb?.Invoke(false);
                    return;
                }
                UtilsLog.L("[PurchaseHub]准备订单请求成功:productId = " + productId + " paymentId = " + response.Order.OrderId);
                // Replaces an earlier entry of the same product. The empty receipt marks the order
                // as unpaid, so if the player abandons the store's dialog this entry does not
                // block the next launch.
                _unfinishedOrderDict[productId] = new UnfinishedOrder
                {
                    PaymentId = response.Order.OrderId,
                    ProductId = productId,
                    UserData = userData,
                    TransactionId = string.Empty,
                    Receipt = string.Empty,
                    Status = PurchaseStatus.PREPARED,
                };
                // Saved before the continuation opens the store's purchase, so that a payment
                // delivered after a restart can still find its order.
                SaveUnfinishedOrdersToLocal(PurchaseStep.PrepareOrder);
                cb?.Invoke(true);
            },
            (code, msg, _) =>
            {
                OnError(PurchaseStep.PrepareOrder, "准备订单请求失败:" + msg, (int)code, productId, string.Empty);
                cb?.Invoke(false);
            });
    }

    /// <summary>The store delivers a bought product; the answer is pending until the hub confirms it.</summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        var product = e.purchasedProduct;
        string productId = product.ProductId;
        UtilsLog.L("[PurchaseHub]付费成功回调: " + productId);
        UtilsLog.L("[PurchaseHub]付费成功的订单Receipt: " + MaskReceipt(product.Receipt));
        LogStep(PurchaseStep.Purchase, 1, productId, product.TransactionId, product.Receipt);
        UtilsEvent.Send(new EventPurchase(product));
        // The payment has to be tied to an order before anything else, since VerifyOrder refuses a
        // product that has no entry.
        if (!SetupUnfinishedOrder(product))
        {
            OnError(PurchaseStep.Purchased, "支付回调找不到未完成订单,会导致丢单", (int)IAPLocalErrorCode.ORDER_MISS, productId, string.Empty);
            // a payment without an order is kept, not completed: an order is opened for it and compensation verifies it
            RecoverPaidPurchase(product, PurchaseStep.Purchased);
            return PurchaseProcessingResult.Pending;
        }
        if (IsLive(GetPurchaseAction(productId)))
        {
            // A mismatch is only reported. The delivered product is still the one that is verified
            // and rewarded, not the one launched last.
            if (_currentProductId != productId)
            {
                OnError(PurchaseStep.Purchased, "支付回调商品id和当前拉起支付的id不同,可能让玩家误会发错货", (int)IAPLocalErrorCode.ORDER_DIFF, productId, string.Empty);
            }
            LogStep(PurchaseStep.Purchase, 2, productId, product.TransactionId, product.Receipt);
            // No callback is passed, so the confirm step looks it up when it runs and takes it out
            // of the map. The closing action clears _currentProductId only if it still names this
            // product, because another launch may have set it during verification.
            ProcessOrder(productId, product.TransactionId, product.Receipt, null, () =>
            {
                if (_currentProductId == productId)
                {
                    _currentProductId = null;
                }
            });
        }
        else
        {
            // Nothing is verified here: a verified order would have nobody to receive its reward.
            OnError(PurchaseStep.Purchased, "支付回调找不到回调函数,先缓存，再补单", (int)IAPLocalErrorCode.CALLBACK_MISS, productId, string.Empty);
        }
        // Delivered, unmatched and callback-less purchases all get this answer, since verification
        // has at best only begun and the store must not yet treat the purchase as completed.
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>Verifies an order; its reward or failure step runs at the next per-frame update, then onFinish.</summary>
    public void ProcessOrder(string productId, string? transactionId, string? receipt, PurchaseCallback? purchaseAction, Action? onFinish)
    {
        // VerifyOrder may answer at once, when it refuses the order, or later from the network.
        // Queuing the outcome makes both cases reach the confirm step in the same way, with one
        // retry allowed.
        VerifyOrder(productId, transactionId, receipt, (result, isTest) => PushTaskToMainThread(() =>
        {
            if (result)
            {
                ConfirmPendingProduct(productId, isTest, purchaseAction);
            }
            else
            {
                ConfirmPendingProductFailed(productId, purchaseAction);
            }
            onFinish?.Invoke();
        }), true);
    }

    /// <summary>Has the backend verify the order's receipt; cb gets (verified, isTest); one retry unless the backend refused it.</summary>
    public void VerifyOrder(string? productId, string? transactionID, string? receipt, Action<bool, bool> cb, bool retry)
    {
        LogStep(PurchaseStep.BeginVerifyOrder, 1, productId, transactionID, receipt);
        // The product may be null without stopping verification; it only supplies the tracking
        // receipt and the event's product.
        var product = FindProduct(productId);
        // Once these checks pass, the id, transaction and receipt are not empty and the order
        // exists. PREPARED is a first attempt and BEFORE_VERIFIED a repeated one; a VERIFIED or
        // REWARDED order is refused, so it cannot be verified and booked again.
        string? refusal = null;
        UnfinishedOrder? order = null;
        if (string.IsNullOrEmpty(productId))
        {
            refusal = "内购验证失败:product不能为空";
        }
        else if (string.IsNullOrEmpty(transactionID))
        {
            refusal = "内购验证失败:transactionID不能为空, productId=" + productId;
        }
        else if (string.IsNullOrEmpty(receipt))
        {
            refusal = "内购验证失败:receipt不能为空, productId=" + productId;
        }
        else if (!_unfinishedOrderDict.TryGetValue(productId, out order))
        {
            refusal = "内购验证失败:" + productId + "不在未完成订单内";
        }
        else if (order.Status is not (PurchaseStatus.PREPARED or PurchaseStatus.BEFORE_VERIFIED))
        {
            refusal = string.Format(CultureInfo.InvariantCulture, "内购验证失败:{0}的状态不正确,当前为'{1}'", productId, order.Status.ToString());
        }
        if (refusal is not null)
        {
            OnError(PurchaseStep.BeginVerifyOrder, refusal, (int)IAPLocalErrorCode.LOGIC_ERROR, productId, string.Empty);
            // A refusal is answered immediately and is not retried, as the same input would be
            // refused again.
            cb(false, false);
            return;
        }
        // The handlers below keep this order object, so they act on the order that was sent even
        // if the product's entry is replaced in the meantime.
        var verifying = order!;
        verifying.TransactionId = transactionID!;
        verifying.Receipt = receipt!;
        // Receipt and status are saved before the request goes out. If the game stops while
        // waiting, the order still holds its proof of payment and has a status that VerifyOrder
        // accepts.
        verifying.Status = PurchaseStatus.BEFORE_VERIFIED;
        SaveUnfinishedOrdersToLocal(PurchaseStep.BeginVerifyOrder);
        var request = new VerifyOrderRequest { OrderId = verifying.PaymentId, Receipt = verifying.Receipt, TransactionId = verifying.TransactionId };
        LogStep(PurchaseStep.BeginVerifyOrder, 2, productId, transactionID, receipt);
        HttpsMsgHub.Instance.Send<VerifyOrderResponse>(
            request,
            response =>
            {
                // Guards against a late answer. If two verifications of one order are in flight,
                // the first sets VERIFIED and the second ends here, without a second success
                // event.
                if (verifying.Status != PurchaseStatus.BEFORE_VERIFIED || verifying.Deleted)
                {
                    OnError(PurchaseStep.VerifyOrder, string.Format(CultureInfo.InvariantCulture, "{0}内购验证失败:状态不对,status={1}", TAG, verifying.Status.ToString()), -1, productId, string.Empty);
                    cb(false, false);
                    return;
                }
                if (response.Order is null)
                {
                    // nothing to read the order's facts from: a failure, and the order stays as it is for compensation
                    OnError(PurchaseStep.VerifyOrder, "[PurchaseHub]内购验证失败:productId=" + productId + ", msg=no order in the answer", (int)IAPLocalErrorCode.LOGIC_ERROR, productId, string.Empty);
                    cb(false, false);
                    return;
                }
                LogStep(PurchaseStep.VerifyOrder, 1, productId, verifying.TransactionId, verifying.Receipt);
                // The store product's own receipt is preferred; the order's copy serves when the
                // product is unknown or carries none.
                ReportVerifiedToVomaSdk(product?.Receipt ?? verifying.Receipt);
                UtilsLog.L("{0}内购验证成功:productId = {1} paymentId = {2} repeated={3}", TAG, productId, verifying.PaymentId, response.Order.IsRepeated);
                // Set and saved before the event and the answer, so a further verification of this
                // order is refused from now on.
                verifying.Status = PurchaseStatus.VERIFIED;
                // The backend's transaction id, when given, replaces the store's and is the one
                // the callback later receives.
                if (!string.IsNullOrEmpty(response.Order.TransactionId))
                {
                    verifying.TransactionId = response.Order.TransactionId;
                }
                SaveUnfinishedOrdersToLocal(PurchaseStep.VerifyOrder);
                // ProfileHub books the order's price on this event, so revenue counts at
                // verification and not at the reward. The status check above keeps it to one
                // booking per order.
                UtilsEvent.Send(new EventIAPSuccess(product, response));
                cb(true, response.Order.IsTestOrder);
            },
            (code, msg, _) =>
            {
                OnError(PurchaseStep.VerifyOrder, "[PurchaseHub]内购验证失败:productId=" + productId + ", msg=" + msg, (int)code, productId, string.Empty);
                // The "is" pattern binds before "&&", so the deleted check covers all three codes.
                // These are the backend's final refusals; other errors leave the order at
                // BEFORE_VERIFIED, open to another attempt.
                if (code is ErrorCode.OrderNotExistsError or ErrorCode.OrderFinishedError or ErrorCode.OrderVerifyError && !verifying.Deleted)
                {
                    verifying.Status = PurchaseStatus.VERIFYFAILED;
                    SaveUnfinishedOrdersToLocal(PurchaseStep.VerifyOrder);
                }
                // The repeat passes false, so at most two requests go out: two timeouts in a row
                // give two reports but a single answer to cb. The repeat runs all the checks again
                // and is refused if the order has left the dictionary.
                if (retry && verifying.Status != PurchaseStatus.VERIFYFAILED)
                {
                    VerifyOrder(productId, transactionID, receipt, cb, false);
                }
                else
                {
                    cb(false, false);
                }
            });
    }

    /// <summary>The reward step: tells the callback of the success once, marks the order REWARDED and closes it.</summary>
    public void ConfirmPendingProduct(string productId, bool isTest, PurchaseCallback? callback)
    {
        LogStep(PurchaseStep.FinishOrder, 1, productId);
        // A live callback from the caller wins. Otherwise the product's entry is used and removed,
        // so it is told once and the product can be launched again; the fallback is not removed.
        if (!IsLive(callback))
        {
            callback = GetPurchaseAction(productId);
            _purchaseActionMap.Remove(productId);
        }
        if (!IsLive(callback))
        {
            // The order keeps its status and no finish request is sent, so it is not recorded as
            // rewarded when nobody received the reward.
            OnError(PurchaseStep.FinishOrder, "确认订单时没有回调函数，会导致丢单", -1, productId, string.Empty);
            return;
        }
        var product = FindProduct(productId);
        if (_unfinishedOrderDict.TryGetValue(productId, out var order))
        {
            LogStep(PurchaseStep.FinishOrder, 2, productId);
            // An order already REWARDED skips the callback and only has its closing requested
            // again, so repeating this step does not grant the reward twice.
            if (order.Status != PurchaseStatus.REWARDED)
            {
                // The callback comes before the status change. If the game stops in between, the
                // saved order still counts as not rewarded, so the player's payment is not marked
                // as settled too early.
                Invoke(callback, true, productId, product, order.TransactionId, StoreFailureReason.Unknown, isTest, order.UserData);
                order.Status = PurchaseStatus.REWARDED;
                SaveUnfinishedOrdersToLocal(PurchaseStep.FinishOrder);
                LogStep(PurchaseStep.FinishOrder, 3, productId);
            }
            RequestServerFinishOrder(order, null);
        }
        else
        {
            // Without an order there is nothing to mark as rewarded, so the callback hears a
            // failure even though verification succeeded.
            Invoke(callback, false, productId, product, string.Empty, StoreFailureReason.Unknown, isTest, string.Empty);
            OnError(PurchaseStep.FinishOrder, "确认订单时没有找到对应的未完成订单，会导致丢单", (int)IAPLocalErrorCode.ORDER_MISS, productId, string.Empty);
        }
    }

    /// <summary>The failure step: tells the callback, and closes the order when the backend refused it.</summary>
    public void ConfirmPendingProductFailed(string productId, PurchaseCallback? callback)
    {
        LogStep(PurchaseStep.FinishOrder, 11, productId);
        // Unlike the success step, this one goes on without a live callback, because the order
        // still has to be handled when nobody is listening.
        if (!IsLive(callback))
        {
            callback = GetPurchaseAction(productId);
            _purchaseActionMap.Remove(productId);
        }
        LogStep(PurchaseStep.FinishOrder, 12, productId);
        var product = FindProduct(productId);
        if (_unfinishedOrderDict.TryGetValue(productId, out var order))
        {
            Invoke(callback, false, productId, product, order.TransactionId, StoreFailureReason.Unknown, false, order.UserData);
            // The order is passed on with whatever status verification left, such as VERIFYFAILED
            // after a refusal or BEFORE_VERIFIED after a failed call; this method does not tell
            // them apart.
            RequestServerFinishOrder(order, null);
            LogStep(PurchaseStep.FinishOrder, 13, productId);
        }
        else
        {
            Invoke(callback, false, productId, product, string.Empty, StoreFailureReason.Unknown, false, string.Empty);
            // the store's purchase stays open: a payment is never given up unverified
            OnError(PurchaseStep.FinishOrder, "确认订单时失败没有找到对应的未完成订单,保留支付并重新建单", (int)IAPLocalErrorCode.ORDER_MISS, productId, string.Empty);
            // Recovery works from the store's product, so for an id the store does not know only
            // the report above is made.
            if (product is not null)
            {
                RecoverPaidPurchase(product, PurchaseStep.FinishOrder);
            }
        }
    }

    /// <summary>
    /// Only the reason is used; the reported description is read from the store's history extension
    /// instead.
    /// </summary>
    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureDescription failureDescription) => OnPurchaseFailed(product, failureDescription.reason);

    /// <summary>The store's purchase failed: a report, the already-owned recovery, then the callback with the store's reason.</summary>
    public void OnPurchaseFailed(StoreProduct product, StoreFailureReason reason)
    {
        string productId = product.ProductId;
        // Without the history extension the code is Unknown and the description is left out of the
        // report.
        var code = _historyExt?.GetLastStorePurchaseErrorCode() ?? StorePurchaseErrorCode.Unknown;
        var description = _historyExt?.GetLastPurchaseFailureDescription();
        string text = string.Format(CultureInfo.InvariantCulture, "支付失败:product={0} reason={1} code={2}", productId, reason.ToString(), code.ToString());
        if (description is not null)
        {
            text += " description=" + description.message;
        }
        OnError(PurchaseStep.Purchase, text, (int)IAPLocalErrorCode.PURCHASE_ERROR, productId, code.ToString());
        // Recovery is tried only for a duplicate transaction. When it answers true, the callback
        // entry and _currentProductId are kept and the player is told of no failure here.
        if (reason == StoreFailureReason.DuplicateTransaction && RecoverOwnedProduct(product, code.ToString()))
        {
            return;
        }
        // The callback is looked up before its entry is removed below; that removal lets the
        // product be launched again.
        Invoke(GetPurchaseAction(productId), false, productId, product, string.Empty, reason, false, GetUserData(productId));
        if (_currentProductId == productId)
        {
            _currentProductId = null;
        }
        _purchaseActionMap.Remove(productId);
    }

    /// <summary>One launch between its prepare request and the store's purchase.</summary>
    private sealed class Launch
    {
        private readonly PurchaseHub _hub;
        private readonly StoreProduct _product;
        /// <summary>
        /// Held here until the store's purchase opens; before that, a failed prepare answers it
        /// directly.
        /// </summary>
        private readonly PurchaseCallback? _cb;
        private readonly string? _userData;

        public Launch(PurchaseHub hub, StoreProduct product, PurchaseCallback? cb, string? userData)
        {
            _hub = hub;
            _product = product;
            _cb = cb;
            _userData = userData;
        }

        public void Continue(bool result)
        {
            // Cleared first and for both outcomes, so a failed prepare does not block later
            // launches. After this the product's entry in _purchaseActionMap guards against a
            // second launch.
            _hub._isInProcessing = false;
            string productId = _product.ProductId;
            if (!result)
            {
                Invoke(_cb, false, productId, _product, string.Empty, StoreFailureReason.ProductUnavailable, false, _userData);
                return;
            }
            _hub.LogStep(PurchaseStep.BeginPurchase, 3, productId);
            UtilsLog.L("[PurchaseHub]拉起内购支付弹窗: '" + productId + "'");
            UtilsEvent.Send(new EventStartLaunchPurchase());
            // The product id and callback are recorded before the store is called, because the
            // store may answer within that call and the failure path below reads both.
            _hub._currentProductId = productId;
            // A launch without a callback adds no entry; if the product has none,
            // GetPurchaseAction answers with the fallback.
            if (_cb is not null)
            {
                _hub._purchaseActionMap[productId] = _cb;
            }
            try
            {
                _hub._storeController?.InitiatePurchase(_product);
            }
            catch (Sdk.SdkStandInException)
            {
                // the store did not take the purchase: it ends as a failure the store reported
                _hub.OnPurchaseFailed(_product, StoreFailureReason.PurchasingUnavailable);
            }
        }
    }

    /// <summary>The tracking SDK's purchase report of a verified order; a failure there must not cost the reward.</summary>
    private static void ReportVerifiedToVomaSdk(string? receipt)
    {
        if (Plinthar.Service.ServiceHub.Instance.ServiceVomaSDK is not { } voma)
        {
            return;
        }
        // This runs before the order becomes VERIFIED and before cb is answered. An exception
        // escaping here would skip both, so it is logged and dropped.
        try
        {
            voma.TrackPurchaseOriginal(receipt);
        }
        catch (Exception ex)
        {
            Engine.Diagnostics.EngineLog.Exception(ex, TAG + " the tracking SDK's purchase report failed");
        }
    }
}
