/*
 * Drives a PurchaseHub through a simulated store and a headless game and compares its reports,
 * product lists and stored orders. The constructor installs the configuration and the store
 * listings and subscribes two handlers that write each hub event as a line into _reports. Tests
 * then create a hub, which reads its stored order table on construction, so any stored text must
 * be in place before that. Store answers, retries and queued tasks come with _game.Frames, and
 * Dispose undoes the global setup.
 */
using Engine;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Purchase;
using Sdk;
using Sdk.Delivery;
using Sdk.Journal;
using Sdk.Store;

namespace Client.Tests.Purchase;

/// <summary>The purchase hub without a backend: its store connection and retry, and the stored order table.</summary>
public sealed class PurchaseHubTests : IDisposable
{
    private const string Key = PurchaseHub.UNFINISHED_ORDERS_DICT_KEY;

    private readonly HeadlessGame _game = new(withGameMain: false);
    private readonly SdkHost _sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual }));
    private readonly List<string> _reports = [];
    /// <summary>
    /// Both handlers are kept in fields because Dispose must pass the same delegates to
    /// Unsubscribe; a new lambda with the same body would not match.
    /// </summary>
    private readonly Action<EventTrack> _onTrack;
    private readonly Action<EventIAPInitialized> _onInitialized;

    public PurchaseHubTests()
    {
        PlintharConfig.Install(new PlintharConfig { version = PlintharConfig.VersionStatus.DEBUG, API_Server_URL_Beta = "http://127.0.0.1:9", API_Server_Secret_Beta = "s", EncryptKey = "0123456789abcdef" });
        // Errors become "error|step|code|reason|purchaseError|productId" and other events
        // "step|step|subStep". Missing values print as nothing, which is why an error without a
        // product ends in "||".
        _onTrack = e =>
        {
            var p = e.LogParams!;
            _reports.Add(e.EventName == "PurchaseError"
                ? $"error|{p["step"]}|{p["code"]}|{p["reason"]}|{p["purchaseError"]}|{p["productId"]}"
                : $"step|{p["step"]}|{p["subStep"]}");
        };
        _onInitialized = _ => _reports.Add("initialized");
        UtilsEvent.Subscribe(_onTrack);
        UtilsEvent.Subscribe(_onInitialized);
        Store.SigningKey = "k";
        Store.Listings.Add(new StoreListing("a", "A", "a", 0.99m));
        Store.Listings.Add(new StoreListing("b", "B", "b", 1.99m));
        UtilsTimer.Instance.Init();
    }

    private static StoreService Store => StoreService.Instance;

    /// <summary>
    /// Events, SDK host and configuration are shared by the whole process. Leaving the handlers
    /// subscribed, or the host with its listings in place, would carry this test's state into the
    /// next one.
    /// </summary>
    public void Dispose()
    {
        UtilsEvent.Unsubscribe(_onTrack);
        UtilsEvent.Unsubscribe(_onInitialized);
        SdkHost.Install(new SdkHost());
        PlintharConfig.Install(null);
        _game.Dispose();
    }

    [Fact]
    public void Init_replaces_only_the_lists_given_and_changes_nothing_once_the_store_is_ready()
    {
        var hub = new PurchaseHub();
        // Makes the store refuse the start, so the hub has lists but no connection after the first
        // frame.
        Store.InitFailure = InitializationFailureReason.AppNotKnown;
        hub.Init(["a"], ["n1"], ["s1"]);
        _game.Frames(1);
        Assert.False(hub.IsInitialized());
        // a failed start leaves the store not ready: the lists may still change
        Store.InitFailure = null;
        // Null keeps a list and an empty one clears it: the first becomes a,b, the second keeps n1
        // and the third loses s1.
        hub.Init(["a", "b"], null, []);
        Assert.Equal("a,b|n1|", Lists(hub));

        _game.Frames(1);
        Assert.True(hub.IsInitialized());
        hub.Init(["x"], ["y"], ["z"]);
        Assert.Equal("a,b|n1|", Lists(hub));
    }

    [Fact]
    public void The_retry_connects_every_five_seconds_while_the_network_is_reachable()
    {
        var hub = new PurchaseHub();
        Store.InitFailure = InitializationFailureReason.NoProductsAvailable;
        _game.Runtime.App.InternetReachability = InternetReachability.NotReachable;
        // 400 frames are more than the 301 that bring a retry further down, so the zero count is
        // due to the missing network and not to too short a wait.
        _game.Frames(400);
        Assert.Equal(0, Initializations());

        // Init still starts one without network; a second start while it is in flight starts nothing
        hub.Init(["a"], null, null);
        hub.InitPrivate();
        Assert.Equal(1, Initializations());
        _game.Frames(1);
        Assert.Equal(["error|Init|-1|没有商品可用！开发者内购配置错误，请检查商品元数据配置||"], _reports);
        Assert.False(hub.IsInitialized());

        _game.Runtime.App.InternetReachability = InternetReachability.ReachableViaLocalAreaNetwork;
        Store.InitFailure = null;
        // Long enough for one retry period to pass. The count goes from 1 to exactly 2, since the
        // attempt succeeds and no further one follows.
        _game.Frames(301);
        Assert.Equal(2, Initializations());
        Assert.True(hub.IsInitialized());
        Assert.Equal("initialized", _reports[^1]);
    }

    [Fact]
    public void Prices_are_known_only_after_the_first_success_and_a_product_in_two_lists_is_listed_twice()
    {
        var hub = new PurchaseHub();
        Assert.Null(hub.GetAllProductInfo());
        Assert.False(hub.hasFetchedStorePrice);
        // Product a is in both the consumable and the non-consumable list. The result keeps list
        // order and does not merge, giving a, b, a with the type of the list each came from.
        hub.Init(["a", "b"], ["a"], null);
        _game.Frames(1);

        Assert.True(hub.hasFetchedStorePrice);
        var products = hub.GetAllProductInfo()!;
        Assert.Equal([("a", ProductType.Consumable), ("b", ProductType.Consumable), ("a", ProductType.NonConsumable)], products.Select(p => (p.ProductId, p.Type)));
        Assert.Equal("$1.99", products[1].LocalizedPriceString);
    }

    [Fact]
    public void The_table_is_stored_as_one_compact_json_object_with_its_members_in_order()
    {
        var hub = new PurchaseHub();
        _game.Runtime.Preferences.SetString(Key, """{"p1":{"PaymentId":"o1","ProductId":"p1","TransactionId":"","Status":0,"Receipt":"","UserData":"u"},"p2":{"ProductId":"p2","Status":4,"Extra":1}}""");
        // The table is read while a hub is constructed, so the hub under test must be created
        // after the text is stored.
        hub = new PurchaseHub();
        hub.SaveUnfinishedOrdersToLocal(PurchaseStep.PrepareOrder);

        // missing members take their initial values, unknown ones are dropped, a missing user data is written as null
        Assert.Equal("""{"p1":{"PaymentId":"o1","ProductId":"p1","TransactionId":"","Status":0,"Receipt":"","UserData":"u"},"p2":{"PaymentId":"","ProductId":"p2","TransactionId":"","Status":4,"Receipt":"","UserData":null}}""",
            _game.Runtime.Preferences.GetString(Key));
        Assert.Null(hub.UnfinishedOrders["p2"].UserData);
        // Deleted is not part of the stored JSON, so a loaded order has to come up as not deleted.
        Assert.All(hub.UnfinishedOrders.Values, o => Assert.False(o.Deleted));
        Assert.Equal("u", hub.GetUserData("p1"));
        // GetUserData gives an empty string both for an order whose user data is null, like p2,
        // and for a product without an order.
        Assert.Equal("", hub.GetUserData("p2"));
        Assert.Equal("", hub.GetUserData("none"));
        Assert.Empty(_reports);
    }

    /// <summary>
    /// The rows fail at different depths: text that is no JSON, an order of the wrong type, a
    /// status outside the known states, and an array where an object is needed.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "not json",
        """{"p1":"an order as text"}""",
        """{"p1":{"Status":9}}""",   // no such state
        "[1,2]",
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_table_is_kept_aside_before_any_save_and_reported(string stored)
    {
        _game.Runtime.Preferences.SetString(Key, stored);
        // Loading, and with it the error report, happens in this constructor; the handlers were
        // subscribed earlier, so the report is caught.
        var hub = new PurchaseHub();

        Assert.Empty(hub.UnfinishedOrders);
        var report = Assert.Single(_reports);
        Assert.StartsWith("error|Init|-102|加载本地未完成订单数据失败:", report);
        Assert.EndsWith("，本地数据:" + stored + "||", report);
        // Saving the now empty table overwrites the damaged text with "{}". The text survives only
        // because it was copied to UNREADABLE_ORDERS_KEY beforehand.
        hub.SaveUnfinishedOrdersToLocal(PurchaseStep.PrepareOrder);
        Assert.Equal("{}", _game.Runtime.Preferences.GetString(Key));
        Assert.Equal(stored, _game.Runtime.Preferences.GetString(PurchaseHub.UNREADABLE_ORDERS_KEY));
    }

    [Fact]
    public void No_stored_table_starts_empty_without_a_report()
    {
        _game.Runtime.Preferences.SetString(Key, "");
        Assert.Empty(new PurchaseHub().UnfinishedOrders);
        Assert.Empty(_reports);
    }

    [Fact]
    public void Compensation_with_nothing_to_verify_finishes_before_it_returns()
    {
        var hub = new PurchaseHub();
        bool finished = false;
        hub.TryVerifyUnfinishedOrdersAgain(null, () => finished = true, null);
        Assert.True(finished);   // the store is not ready: nothing to do

        hub.Init(["a"], null, null);
        _game.Frames(1);
        // Resets the flag, or the second assertion would pass on the first call's result. This
        // time the store is ready but there are no unfinished orders, and the callback must still
        // run before the method returns.
        finished = false;
        hub.TryVerifyUnfinishedOrdersAgain(null, () => finished = true, "a");
        Assert.True(finished);
    }

    [Fact]
    public void Queued_tasks_run_at_the_next_update_with_those_they_queue_and_a_failing_one_stops_none()
    {
        var hub = new PurchaseHub();
        var ran = new List<int>();
        hub.PushTaskToMainThread(() => ran.Add(1));
        hub.PushTaskToMainThread(null);
        hub.PushTaskToMainThread(() => throw new InvalidOperationException("task"));
        // This task queues another while the queue is being worked off. The inner one joins the
        // end, so 3 comes after 2 although its parent was queued earlier, and it still runs in the
        // same frame.
        hub.PushTaskToMainThread(() => hub.PushTaskToMainThread(() => ran.Add(3)));
        hub.PushTaskToMainThread(() => ran.Add(2));
        Assert.Empty(ran);
        _game.Frames(1);
        Assert.Equal([1, 2, 3], ran);
    }

    /// <summary>
    /// Counts connection attempts by the "initialize" calls in the store's journal, whether they
    /// succeeded or failed.
    /// </summary>
    private int Initializations() => _sdk.Journal.Of("Store").Count(e => e.Kind == SdkEntryKind.Call && e.Name == "initialize");

    /// <summary>
    /// Joins the consumable, non-consumable and subscription ids with bars; an empty list leaves
    /// its place blank, as in "a,b|n1|".
    /// </summary>
    private static string Lists(PurchaseHub hub)
    {
        var (c, n, s) = hub.ProductIdLists;
        return string.Join(",", c) + "|" + string.Join(",", n) + "|" + string.Join(",", s);
    }
}
