using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Sdk.Delivery;

namespace Sdk.Store;

/// <summary>
/// Stand-in of the platform's store: it initialises with the game's catalogue, lists the products of its console
/// (<see cref="Listings"/>), opens a purchase sheet in the window, takes the payment, and delivers the purchase with a
/// receipt signed with <see cref="SigningKey"/>, as the backend checks it. A purchase stays owned (and is delivered
/// again at every initialisation) until the game confirms it, and owned purchases outlive the process in
/// <see cref="StateFile"/>, as the real store keeps them on its servers. Every answer arrives on the main thread.
/// </summary>
public sealed class StoreService : SdkStandIn
{
    public const string StoreName = "GooglePlay";

    private readonly TransactionHistoryExtensions _history = new();
    private readonly Dictionary<string, OwnedPurchase> _owned = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    private StoreController? _controller;
    private string? _loadedFrom;
    private string? _sheetProductId;
    private bool _toldNoKey;

    public StoreService()
        : base("Store")
    {
    }

    public static StoreService Instance => SdkHost.Current.Get<StoreService>();

    /// <summary>The products the store's console lists for this app.</summary>
    public List<StoreListing> Listings { get; } = new();

    /// <summary>The key receipts are signed with (the backend holds the same); without one the store does not initialise.</summary>
    public string? SigningKey { get; set; }

    /// <summary>Where owned purchases are kept between runs; none keeps them in memory only.</summary>
    public string? StateFile { get; set; }

    /// <summary>Scripted: the failure the next initialisations answer with (none: they succeed).</summary>
    public InitializationFailureReason? InitFailure { get; set; }

    /// <summary>Scripted: how a purchase is answered; <see cref="StoreSheetAnswer.Show"/> asks the person in the window.</summary>
    public StoreSheetAnswer SheetAnswer { get; set; }

    /// <summary>Scripted: the reason of <see cref="StoreSheetAnswer.Fail"/>.</summary>
    public StoreFailureReason FailureReason { get; set; } = StoreFailureReason.PaymentDeclined;

    /// <summary>Scripted: frames between the payment and its delivery (1: the next frame).</summary>
    public int DeliveryDelayFrames { get; set; } = 1;

    /// <summary>Scripted: the payment is taken but delivered only at the next initialisation (the app was closed first).</summary>
    public bool HoldDelivery { get; set; }

    /// <summary>Scripted: purchases are the store's test purchases (license testers); the receipt says so.</summary>
    public bool TestPurchases { get; set; }

    /// <summary>The sheet on screen, or null.</summary>
    public StorePurchaseSheet? Sheet { get; private set; }

    public bool IsInitialized => _controller is not null;

    /// <summary>Purchases paid and not yet confirmed by the game, by product id (a copy).</summary>
    public Dictionary<string, string> OwnedTransactions
    {
        get
        {
            LoadState();
            var copy = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (id, owned) in _owned)
            {
                copy[id] = owned.TransactionId;
            }
            return copy;
        }
    }

    /// <summary>Every purchase confirmed by the game, in order (product id and transaction id).</summary>
    public List<(string ProductId, string TransactionId)> Confirmed { get; } = new();

    /// <summary>Starts the initialisation with the game's listener and catalogue; the answer comes on the next frame.</summary>
    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> catalogue)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(catalogue);
        Call("initialize").Arg("products", catalogue.Count).Record();
        LoadState();
        var failure = InitFailure;
        if (failure is null && string.IsNullOrEmpty(SigningKey))
        {
            // as a device without a store account: purchases are unavailable, said once
            if (!_toldNoKey)
            {
                _toldNoKey = true;
                EngineLog.Warning("[Store] no receipt signing key is configured (StoreSigningKey): purchases are unavailable");
            }
            failure = InitializationFailureReason.PurchasingUnavailable;
        }
        var products = new List<StoreProduct>(catalogue.Count);
        bool anyListed = false;
        foreach (var definition in catalogue)
        {
            var listing = Find(definition.Id);
            anyListed |= listing is not null;
            products.Add(new StoreProduct
            {
                ProductId = definition.Id,
                StoreSpecificId = definition.Id,
                Type = definition.Type,
                AvailableToPurchase = listing is not null,
                HasMetadata = listing is not null,
                LocalizedTitle = listing?.Title ?? string.Empty,
                LocalizedDescription = listing?.Description ?? string.Empty,
                LocalizedPriceString = listing?.PriceText ?? string.Empty,
                IsoCurrencyCode = listing?.IsoCurrencyCode ?? string.Empty,
                LocalizedPrice = listing?.Price ?? 0m,
            });
        }
        // the platform fails a catalogue of which it lists nothing, an empty one too
        failure ??= anyListed ? null : InitializationFailureReason.NoProductsAvailable;
        Deliver(SdkDelivery.NextFrame, () =>
        {
            if (failure is { } reason)
            {
                Callback("onInitializeFailed").Arg("error", reason.ToString()).Record();
                listener.OnInitializeFailed(reason, reason.ToString());
                return;
            }
            _listener = listener;
            _controller = new StoreController(this, new ProductCollection(products.ToArray()));
            Callback("onInitialized").Arg("products", products.Count).Record();
            listener.OnInitialized(_controller, new StoreExtensions(_history));
            // what was paid and never confirmed is delivered again, as the platform does after every start
            foreach (var product in products)
            {
                if (_owned.TryGetValue(product.ProductId, out var owned))
                {
                    Deliver(product, owned);
                }
            }
        });
    }

    internal void InitiatePurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Call("initiatePurchase").Arg("productId", product.ProductId).Record();
        if (_listener is null || _controller is null)
        {
            return;
        }
        var known = _controller.products.WithID(product.ProductId);
        if (known is null || !known.AvailableToPurchase)
        {
            Fail(product, StoreFailureReason.ProductUnavailable, StorePurchaseErrorCode.ItemUnavailable);
            return;
        }
        if (_owned.TryGetValue(product.ProductId, out var owned))
        {
            // a consumable that was paid and not yet consumed cannot be bought again; the store hands back what it holds
            known.Receipt = owned.Receipt;
            known.TransactionId = owned.TransactionId;
            Fail(known, StoreFailureReason.DuplicateTransaction, StorePurchaseErrorCode.ItemAlreadyOwned);
            return;
        }
        if (_sheetProductId is not null)
        {
            Fail(known, StoreFailureReason.ExistingPurchasePending, StorePurchaseErrorCode.DeveloperError);
            return;
        }
        switch (SheetAnswer)
        {
            case StoreSheetAnswer.Buy:
                Pay(known);
                break;
            case StoreSheetAnswer.Cancel:
                Fail(known, StoreFailureReason.UserCancelled, StorePurchaseErrorCode.UserCanceled);
                break;
            case StoreSheetAnswer.Fail:
                Fail(known, FailureReason, CodeOf(FailureReason));
                break;
            default:
                _sheetProductId = known.ProductId;
                Sheet = StorePurchaseSheet.Open(this, known, Find(known.ProductId));
                break;
        }
    }

    internal void ConfirmPendingPurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Call("confirmPendingPurchase").Arg("productId", product.ProductId).Arg("transactionId", product.TransactionId).Record();
        if (_owned.Remove(product.ProductId, out var owned))
        {
            Confirmed.Add((product.ProductId, owned.TransactionId));
            SaveState();
        }
    }

    /// <summary>The person's choice on the sheet: Buy pays and delivers, Cancel fails the purchase as cancelled.</summary>
    internal void OnSheetChoice(StoreProduct product, bool buy)
    {
        Callback(buy ? "sheetBuy" : "sheetCancel").Arg("productId", product.ProductId).Record();
        _sheetProductId = null;
        Sheet = null;
        if (buy)
        {
            Pay(product);
        }
        else
        {
            Fail(product, StoreFailureReason.UserCancelled, StorePurchaseErrorCode.UserCanceled);
        }
    }

    /// <summary>The receipt of a purchase in the platform's form, signed with the store's key.</summary>
    public static string SignReceipt(string key, string transactionId, string productId, bool isTest, long purchaseTimeMs)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("orderId", transactionId);
            writer.WriteString("packageName", "desktop.plinthar");
            writer.WriteString("productId", productId);
            writer.WriteNumber("purchaseTime", purchaseTimeMs);
            writer.WriteNumber("purchaseState", 0);
            writer.WriteString("purchaseToken", Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant());
            if (isTest)
            {
                writer.WriteNumber("purchaseType", 0);
            }
            writer.WriteEndObject();
        }
        string json = Encoding.UTF8.GetString(buffer.ToArray());
        string signature = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(json)));
        string payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = json, ["signature"] = signature });
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = StoreName, ["TransactionID"] = transactionId, ["Payload"] = payload });
    }

    private void Pay(StoreProduct product)
    {
        string transactionId = "GPA." + NewDigits(4) + "-" + NewDigits(4) + "-" + NewDigits(4) + "-" + NewDigits(5);
        string receipt = SignReceipt(SigningKey!, transactionId, product.ProductId, TestPurchases, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var owned = new OwnedPurchase(transactionId, receipt);
        // the payment is the store's record before anything reaches the game
        _owned[product.ProductId] = owned;
        SaveState();
        Callback("paid").Arg("productId", product.ProductId).Arg("transactionId", transactionId).Arg("test", TestPurchases).Record();
        if (HoldDelivery)
        {
            return;
        }
        DeliverAfter(Math.Max(1, DeliveryDelayFrames), product, owned);
    }

    private void DeliverAfter(int frames, StoreProduct product, OwnedPurchase owned)
    {
        Deliver(SdkDelivery.NextFrame, () =>
        {
            if (frames > 1)
            {
                DeliverAfter(frames - 1, product, owned);
            }
            else if (_owned.TryGetValue(product.ProductId, out var still) && still.TransactionId == owned.TransactionId)
            {
                Deliver(product, owned);
            }
        });
    }

    private void Deliver(StoreProduct product, OwnedPurchase owned)
    {
        product.Receipt = owned.Receipt;
        product.TransactionId = owned.TransactionId;
        Callback("processPurchase").Arg("productId", product.ProductId).Arg("transactionId", owned.TransactionId).Secret("receipt", owned.Receipt).Record();
        var result = _listener!.ProcessPurchase(new PurchaseEventArgs(product));
        Callback("processPurchaseResult").Arg("productId", product.ProductId).Arg("result", result.ToString()).Record();
        if (result == PurchaseProcessingResult.Complete && _owned.Remove(product.ProductId))
        {
            Confirmed.Add((product.ProductId, owned.TransactionId));
            SaveState();
        }
    }

    private void Fail(StoreProduct product, StoreFailureReason reason, StorePurchaseErrorCode code)
    {
        var description = new PurchaseFailureDescription(product.ProductId, reason, DescriptionOf(reason));
        _history.Remember(code, description);
        var listener = _listener;
        Deliver(SdkDelivery.NextFrame, () =>
        {
            Callback("onPurchaseFailed").Arg("productId", product.ProductId).Arg("reason", reason.ToString()).Arg("code", code.ToString()).Record();
            listener?.OnPurchaseFailed(product, reason);
        });
    }

    private StoreListing? Find(string id)
    {
        foreach (var listing in Listings)
        {
            if (listing.ProductId == id)
            {
                return listing;
            }
        }
        return null;
    }

    private static StorePurchaseErrorCode CodeOf(StoreFailureReason reason) => reason switch
    {
        StoreFailureReason.PurchasingUnavailable => StorePurchaseErrorCode.BillingUnavailable,
        StoreFailureReason.ExistingPurchasePending => StorePurchaseErrorCode.DeveloperError,
        StoreFailureReason.ProductUnavailable => StorePurchaseErrorCode.ItemUnavailable,
        StoreFailureReason.UserCancelled => StorePurchaseErrorCode.UserCanceled,
        StoreFailureReason.DuplicateTransaction => StorePurchaseErrorCode.ItemAlreadyOwned,
        StoreFailureReason.PaymentDeclined => StorePurchaseErrorCode.Error,
        _ => StorePurchaseErrorCode.Unknown,
    };

    private static string DescriptionOf(StoreFailureReason reason) => reason switch
    {
        StoreFailureReason.UserCancelled => "The purchase was cancelled.",
        StoreFailureReason.DuplicateTransaction => "The item is already owned.",
        StoreFailureReason.PaymentDeclined => "The payment was declined.",
        StoreFailureReason.ProductUnavailable => "The item is not available.",
        StoreFailureReason.ExistingPurchasePending => "Another purchase is in progress.",
        _ => "The purchase failed.",
    };

    private static string NewDigits(int count)
    {
        var text = new StringBuilder(count);
        for (int i = 0; i < count; i++)
        {
            text.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        }
        return text.ToString();
    }

    private void LoadState()
    {
        if (StateFile is null || _loadedFrom == StateFile)
        {
            return;
        }
        _loadedFrom = StateFile;
        _owned.Clear();
        if (!File.Exists(StateFile))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(StateFile));
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var value = member.Value;
                string? transaction = value.TryGetProperty("TransactionId", out var t) ? t.GetString() : null;
                string? receipt = value.TryGetProperty("Receipt", out var r) ? r.GetString() : null;
                if (!string.IsNullOrEmpty(transaction) && !string.IsNullOrEmpty(receipt))
                {
                    _owned[member.Name] = new OwnedPurchase(transaction, receipt);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            EngineLog.Error($"[Store] the owned purchases in {StateFile} cannot be read ({ex.Message}); it is kept aside");
            File.Copy(StateFile, StateFile + ".unreadable", overwrite: true);
        }
    }

    private void SaveState()
    {
        if (StateFile is null)
        {
            return;
        }
        var map = new SortedDictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (id, owned) in _owned)
        {
            map[id] = new Dictionary<string, string> { ["TransactionId"] = owned.TransactionId, ["Receipt"] = owned.Receipt };
        }
        string temp = StateFile + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // receipts are the player's: readable by the owner only
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, map);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, StateFile, overwrite: true);
        _loadedFrom = StateFile;
    }

    private sealed record OwnedPurchase(string TransactionId, string Receipt);
}
