using Backend.Hosting;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Purchase;
using Sdk;
using Sdk.Store;

namespace EndToEnd.Purchase;

/// <summary>
/// A signed-in client against the real local backend, with the purchase hub and the store stand-in (the same receipt
/// key as the backend, answering for the person with <see cref="StoreService.SheetAnswer"/>). Records every purchase
/// report, bus record and callback in order.
/// </summary>
internal sealed class PurchaseWorld : IAsyncDisposable
{
    public const string Small = "gems_small";
    public const string Large = "gems_large";

    private readonly Action<EventTrack> _onTrack;
    private readonly Action<EventPurchase> _onPurchase;
    private readonly Action<EventIAPSuccess> _onSuccess;
    private readonly Action<EventStartLaunchPurchase> _onStart;
    private readonly Action<EventIAPInitialized> _onInitialized;

    private PurchaseWorld(ClientWorld client)
    {
        Client = client;
        Sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = global::Sdk.Delivery.SdkWorkerMode.Manual }));
        Store = StoreService.Instance;
        Store.SigningKey = client.Backend!.StoreSigningKey;
        Store.SheetAnswer = StoreSheetAnswer.Buy;
        Store.Listings.Add(new StoreListing(Small, "A few gems", "40 gems", 0.99m));
        Store.Listings.Add(new StoreListing(Large, "A pile of gems", "300 gems", 4.99m, "EUR"));
        _onTrack = e =>
        {
            var p = e.LogParams!;
            Reports.Add(e.EventName == "PurchaseStep"
                ? $"step:{p["step"]}:{p["subStep"]}"
                : $"error:{p["step"]}:{p["code"]}:{p["reason"]}");
        };
        _onPurchase = e => Reports.Add("bus:Purchase:" + e.Product?.ProductId);
        _onSuccess = e => Reports.Add("bus:IAPSuccess:" + e.VerifyOrderResponse?.Order?.OrderId);
        _onStart = _ => Reports.Add("bus:StartLaunchPurchase");
        _onInitialized = _ => Reports.Add("bus:IAPInitialized");
        UtilsEvent.Subscribe(_onTrack);
        UtilsEvent.Subscribe(_onPurchase);
        UtilsEvent.Subscribe(_onSuccess);
        UtilsEvent.Subscribe(_onStart);
        UtilsEvent.Subscribe(_onInitialized);
        UtilsTimer.Instance.Init();
        // as start-up makes it, so the scripts' facade reaches this hub
        Hubs.ClearInstance();
        Hubs.Instance.Init();
        Hub = Hubs.Instance.PurchaseHub!;
    }

    public ClientWorld Client { get; }

    public SdkHost Sdk { get; }

    public StoreService Store { get; }

    public PurchaseHub Hub { get; private set; }

    public LocalBackend Backend => Client.Backend!;

    /// <summary>"step:...", "error:step:code:reason" and "bus:..." lines, in order.</summary>
    public List<string> Reports { get; } = [];

    /// <summary>Callback outcomes: "ok|fail productId transactionId reason isTest userData".</summary>
    public List<string> Outcomes { get; } = [];

    public List<(bool Success, string TransactionId)> Results { get; } = [];

    public static async Task<PurchaseWorld> StartAsync(Func<LocalBackendOptions, LocalBackendOptions>? configure = null)
    {
        var client = await ClientWorld.StartAsync(o =>
        {
            var options = o with { Products = new Dictionary<string, string> { [Small] = "0.99", [Large] = "4.99" } };
            return configure is null ? options : configure(options);
        });
        client.SignIn();
        return new PurchaseWorld(client);
    }

    /// <summary>Initialises the store with the two products and steps until it answered.</summary>
    public void Connect()
    {
        Hub.Init([Small, Large], null, null);
        Client.Pump(() => Hub.IsInitialized());
    }

    public PurchaseCallback Recorder => Record;

    public void Buy(string productId, string? userData = "u1") => Hub.LaunchPurchase(productId, Recorder, null, userData);

    /// <summary>Steps until the count of callback outcomes reaches <paramref name="count"/> and no request is in flight.</summary>
    public void UntilOutcomes(int count) => Client.Pump(() => Outcomes.Count >= count);

    /// <summary>Steps until the table holds no order of the product.</summary>
    public void UntilClosed(string productId) => Client.Pump(() => !Hub.UnfinishedOrders.ContainsKey(productId));

    /// <summary>The backend's orders of the player, by order id: status and transaction id.</summary>
    public Dictionary<string, (Plinthar.Protocol.OrderStatus Status, string TransactionId)> BackendOrders()
    {
        var answer = Client.Ok<Plinthar.Protocol.LoadOrdersResponse>(new Plinthar.Protocol.LoadOrdersRequest());
        return answer.Orders.ToDictionary(o => o.OrderId, o => (o.Status, o.TransactionId));
    }

    /// <summary>A new hub over the same preferences, as after a restart of the game (the store is initialised again).</summary>
    public void Restart()
    {
        Hubs.ClearInstance();
        Hubs.Instance.Init();
        Hub = Hubs.Instance.PurchaseHub!;
    }

    public async ValueTask DisposeAsync()
    {
        UtilsEvent.Unsubscribe(_onTrack);
        UtilsEvent.Unsubscribe(_onPurchase);
        UtilsEvent.Unsubscribe(_onSuccess);
        UtilsEvent.Unsubscribe(_onStart);
        UtilsEvent.Unsubscribe(_onInitialized);
        SdkHost.Install(new SdkHost());
        Hubs.ClearInstance();
        await Client.DisposeAsync();
    }

    private void Record(bool success, string productId, StoreProduct? product, string transactionId, StoreFailureReason reason, bool isTest, string? userData)
    {
        Outcomes.Add($"{(success ? "ok" : "fail")} {productId} {reason} {isTest} {userData}");
        Results.Add((success, transactionId));
    }
}
