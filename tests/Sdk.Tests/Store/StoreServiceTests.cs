using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Sdk.Delivery;
using Sdk.Store;

namespace Sdk.Tests.Store;

/// <summary>The store stand-in: its initialisation, receipts, the purchases it keeps until they are confirmed, and their file.</summary>
public sealed class StoreServiceTests : IDisposable
{
    /// <summary>
    /// Signs the receipts through NewStore and checks them in AssertSigned, so both must use the
    /// same value.
    /// </summary>
    private const string Key = "store-test-key";

    private readonly EngineRuntime _runtime = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("store-").FullName;
    /// <summary>
    /// Not readonly: the test of a second run disposes this host and puts a new one here, which
    /// Dispose then ends.
    /// </summary>
    private SdkHost _host = new(new SdkHostOptions { Workers = SdkWorkerMode.Manual });

    public void Dispose()
    {
        _host.Dispose();
        _runtime.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each row names a setup and the one event the listener must get. The names are matched as
    /// text in the test, and one it does not know silently behaves like "listed".
    /// </summary>
    public static TheoryData<string, string> Initialisations => new()
    {
        { "listed", "initialized" },
        { "empty catalogue", "failed NoProductsAvailable" },      // the platform fails a catalogue it lists nothing of
        { "nothing listed", "failed NoProductsAvailable" },
        { "no key", "failed PurchasingUnavailable" },             // receipts could not be signed
        { "scripted", "failed AppNotKnown" },
    };

    [Theory, MemberData(nameof(Initialisations))]
    public void Initialisation_answers_on_the_next_frame(string setup, string answer)
    {
        var store = NewStore();
        var listener = new Listener();
        if (setup == "no key")
        {
            store.SigningKey = null;
        }
        if (setup == "scripted")
        {
            store.InitFailure = InitializationFailureReason.AppNotKnown;
        }
        // NewStore lists only "gems". The default catalogue pairs it with the unlisted "other" to
        // show that one listed product is enough to initialise, while a catalogue of "other" alone
        // fails.
        ProductDefinition[] catalogue = setup switch
        {
            "empty catalogue" => [],
            "nothing listed" => [new ProductDefinition("other", ProductType.Consumable)],
            _ => [new ProductDefinition("gems", ProductType.Consumable), new ProductDefinition("other", ProductType.Consumable)],
        };
        store.Initialize(listener, catalogue);
        // The answer must not come from inside Initialize, or game code would be called back
        // before its own call had returned.
        Assert.Empty(listener.Events);
        _runtime.Step(1f / 60f);

        Assert.Equal([answer], listener.Events);
        if (answer == "initialized")
        {
            var products = listener.Controller!.products;
            Assert.True(products.WithID("gems")!.AvailableToPurchase);
            Assert.False(products.WithID("other")!.AvailableToPurchase);   // not listed: no metadata, not for sale
            Assert.False(products.WithID("other")!.HasMetadata);
        }
    }

    [Fact]
    public void A_purchase_carries_a_receipt_signed_with_the_key_and_stays_owned_until_confirmed_also_across_runs()
    {
        var store = NewStore();
        // Pending tells the store that the game has not rewarded the purchase yet, so it must keep
        // it until ConfirmPendingPurchase.
        var listener = new Listener { Answer = PurchaseProcessingResult.Pending };
        Connect(store, listener);
        var gems = listener.Controller!.products.WithID("gems")!;
        listener.Controller.InitiatePurchase(gems);
        _runtime.Step(1f / 60f);

        Assert.Equal(["initialized", "purchase gems"], listener.Events);
        AssertSigned(gems.Receipt!, gems.TransactionId!, "gems");
        // bought again before it is confirmed: the store says it is owned and hands back the same purchase
        string transaction = gems.TransactionId!;
        listener.Controller.InitiatePurchase(gems);
        _runtime.Step(1f / 60f);
        // The second attempt reports a failure but leaves the first transaction id on the product,
        // so the game can still finish that purchase.
        Assert.Equal("failed gems DuplicateTransaction", listener.Events[^1]);
        Assert.Equal(transaction, gems.TransactionId);

        // the next run: the owned purchase comes from the file and is delivered again at the initialisation
        _host.Dispose();
        // Stands for a restart of the game: the new host starts without memory of the purchase,
        // and only the file in the unchanged folder can bring it back.
        _host = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual }));
        var next = NewStore();
        var again = new Listener { Answer = PurchaseProcessingResult.Pending };
        Connect(next, again);
        // One frame brings both events, and in this order: the game has its controller before it
        // is handed the old purchase.
        Assert.Equal(["initialized", "purchase gems"], again.Events);
        var redelivered = again.Controller!.products.WithID("gems")!;
        // The same id as in the first run, which lets a game recognise a purchase it has already
        // seen.
        Assert.Equal(transaction, redelivered.TransactionId);
        again.Controller.ConfirmPendingPurchase(redelivered);
        // Confirming takes effect at once, without another frame.
        Assert.Empty(next.OwnedTransactions);
        Assert.Equal([("gems", transaction)], next.Confirmed);
        // The file still exists after the last purchase is confirmed, and only its owner may read
        // or write it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(next.StateFile!));
    }

    /// <summary>
    /// Both ways of not paying go through the same failure callback and differ only in the reason.
    /// </summary>
    [Theory]
    [InlineData(StoreSheetAnswer.Cancel, "failed gems UserCancelled")]
    [InlineData(StoreSheetAnswer.Fail, "failed gems PaymentDeclined")]
    public void A_purchase_the_person_does_not_pay_takes_nothing(StoreSheetAnswer sheet, string answer)
    {
        var store = NewStore();
        store.SheetAnswer = sheet;
        var listener = new Listener();
        Connect(store, listener);
        listener.Controller!.InitiatePurchase(listener.Controller.products.WithID("gems")!);
        _runtime.Step(1f / 60f);

        Assert.Equal(answer, listener.Events[^1]);
        Assert.Empty(store.OwnedTransactions);
        // Nothing was ever owned, so the file is not even created.
        Assert.False(File.Exists(store.StateFile));
    }

    private StoreService NewStore()
    {
        // The host must be installed before the Instance below is read, so that the store set up
        // here is the one of the current host.
        SdkHost.Install(_host);
        var store = StoreService.Instance;
        store.SigningKey = Key;
        store.StateFile = Path.Combine(_folder, "store-purchases.json");
        store.SheetAnswer = StoreSheetAnswer.Buy;
        store.Listings.Add(new StoreListing("gems", "Gems", "Some gems", 0.99m));
        return store;
    }

    /// <summary>
    /// After this the listener's Controller is set, provided that the initialisation succeeded;
    /// owned purchases from the file have been delivered as well.
    /// </summary>
    private void Connect(StoreService store, Listener listener)
    {
        store.Initialize(listener, [new ProductDefinition("gems", ProductType.Consumable)]);
        _runtime.Step(1f / 60f);
    }

    /// <summary>
    /// A receipt is JSON inside JSON: the outer object holds "Payload" as a string, which parses to
    /// an object whose "json" is again a string with the purchase itself. The transaction id must
    /// agree in the outer and the innermost layer.
    /// </summary>
    private static void AssertSigned(string receipt, string transactionId, string productId)
    {
        using var outer = JsonDocument.Parse(receipt);
        Assert.Equal("GooglePlay", outer.RootElement.GetProperty("Store").GetString());
        Assert.Equal(transactionId, outer.RootElement.GetProperty("TransactionID").GetString());
        using var payload = JsonDocument.Parse(outer.RootElement.GetProperty("Payload").GetString()!);
        string json = payload.RootElement.GetProperty("json").GetString()!;
        // The HMAC covers the exact UTF-8 bytes of the "json" string. Parsing it and writing it
        // out again could change spacing or order and break the match, so the string is used as it
        // was received.
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(json));
        Assert.Equal(Convert.ToBase64String(mac), payload.RootElement.GetProperty("signature").GetString());
        using var purchase = JsonDocument.Parse(json);
        Assert.Equal(transactionId, purchase.RootElement.GetProperty("orderId").GetString());
        Assert.Equal(productId, purchase.RootElement.GetProperty("productId").GetString());
        Assert.Equal(0, purchase.RootElement.GetProperty("purchaseState").GetInt32());
    }

    private sealed class Listener : IStoreListener
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// Null until OnInitialized has run, and it stays null when the initialisation fails.
        /// </summary>
        public StoreController? Controller { get; private set; }

        /// <summary>
        /// Complete by default, which lets the store drop a purchase as soon as it is processed;
        /// tests about owned purchases choose Pending.
        /// </summary>
        public PurchaseProcessingResult Answer { get; init; } = PurchaseProcessingResult.Complete;

        /// <summary>
        /// Both failure callbacks end in the overload with a plain reason, so the event text is the
        /// same whichever one the store calls.
        /// </summary>
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureDescription failureDescription) => OnPurchaseFailed(product, failureDescription.reason);

        public void OnInitializeFailed(InitializationFailureReason error, string? message) => Events.Add("failed " + error);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
        {
            Events.Add("purchase " + e.purchasedProduct.ProductId);
            return Answer;
        }

        public void OnPurchaseFailed(StoreProduct product, StoreFailureReason reason) => Events.Add($"failed {product.ProductId} {reason}");

        public void OnInitialized(StoreController controller, StoreExtensions extensions)
        {
            Controller = controller;
            Events.Add("initialized");
        }

        /// <summary>
        /// Forwards to the overload with a message, which is not recorded, so the tests depend on
        /// the reason alone.
        /// </summary>
        public void OnInitializeFailed(InitializationFailureReason error) => OnInitializeFailed(error, null);
    }
}
