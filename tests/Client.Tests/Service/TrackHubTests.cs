/*
 * Checks how the tracking hub turns purchases, logins and install days into SDK calls, judged by
 * what the SDK journal recorded. Start() builds a world with only Firebase and analytics, starts
 * the service hub, then the tracking hub, and clears the journal so a test sees just its own
 * calls. Most tests send an event over the bus and compare the Firebase names from Routed() or the
 * analytics lines from Calls(). The hubs are process-wide, so each test disposes its world before
 * the next one builds another.
 */
using Plinthar.Events;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.Base;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Hub.Track;
using Plinthar.Protocol;
using Plinthar.Service;
using Sdk.Store;

namespace Client.Tests.Service;

public class TrackHubTests
{
    /// <summary>
    /// Entries go to Firebase alone, so one routed event shows up as one Firebase call. "purchase"
    /// and "PurchaseStep" have no entry, yet tests below expect them on Firebase: they do not
    /// depend on this table, while the milestones, login days and "gem_5" are listed.
    /// </summary>
    private const string Routing = """
        [
          { "name": "Purchase_099", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_199", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_299", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_499", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_1199", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_1599", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_1799", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_1999", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_19999", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Login_D2", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Login_D7", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Login_D14", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Login_D30", "facebook": false, "firebase": true, "adjust": false },
          { "name": "gem_5", "facebook": false, "firebase": true, "adjust": false }
        ]
        """;

    /// <summary>
    /// The service hub must have settled before the tracking hub starts, and the journal is cleared
    /// last to drop the start-up calls. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (ServiceWorld World, ServiceHub Hub) Start()
    {
        var world = new ServiceWorld("""{ "Firebase": {}, "TA": { "appIdRelease": "ta" } }""", Routing);
        var hub = world.Start();
        TrackHub.Instance.Init();
        world.Journal.Clear();
        return (world, hub);
    }

    /// <summary>The routed events Firebase received, in order.</summary>
    private static List<string> Routed(ServiceWorld world) =>
        world.Calls("FirebaseAnalytics").Where(c => c.StartsWith("logEvent", StringComparison.Ordinal)).Select(c => c["logEvent(name=".Length..c.IndexOf(',')]).ToList();

    /// <summary>
    /// Rows hold the old total, the new revenue and the expected events, with amounts in US cents.
    /// A milestone fires when it lies above the old total and at or below the new one: 1998 + 1
    /// reaches 1999 and fires it, while 1999 + 1 does not, because the old total already stood
    /// there.
    /// </summary>
    public static TheoryData<ulong, ulong, string[]> Milestones => new()
    {
        { 0, 99, new[] { "Purchase_099" } },
        { 0, 2000, new[] { "Purchase_1999", "Purchase_1799", "Purchase_1599", "Purchase_1199", "Purchase_499", "Purchase_299", "Purchase_199", "Purchase_099" } },
        { 1999, 1, Array.Empty<string>() },               // 1999 was reached before
        { 1998, 1, new[] { "Purchase_1999" } },
        { 0, 0, Array.Empty<string>() },
        { 19999, 50000, Array.Empty<string>() },          // beyond the last milestone
        { 19000, 999, new[] { "Purchase_19999" } },
    };

    [Theory, MemberData(nameof(Milestones))]
    public void A_purchase_fires_every_spend_milestone_it_crosses_highest_first(ulong oldTotal, ulong revenue, string[] fired)
    {
        var (world, _) = Start();
        using (world)
        {
            // Called directly rather than through an event, so only the milestones run and no
            // "purchase" follows.
            TrackHub.Instance.TrackRevenue(oldTotal, revenue);
            Assert.Equal(fired, Routed(world));
        }
    }

    /// <summary>
    /// The index counts from 0 on the day of install, so an event's day number is one higher: 6
    /// gives Login_D7 and 29 gives Login_D30. Days without a milestone, such as 2 or 30, route
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "Login_D2")]
    [InlineData(2, null)]
    [InlineData(6, "Login_D7")]
    [InlineData(13, "Login_D14")]
    [InlineData(29, "Login_D30")]
    [InlineData(30, null)]
    public void A_day_index_since_install_routes_its_login_event(int days, string? routed)
    {
        var (world, _) = Start();
        using (world)
        {
            UtilsEventSend(new EventDaysAfterInstalled(days));
            Assert.Equal(routed is null ? Array.Empty<string>() : new[] { routed }, Routed(world));
        }
    }

    [Fact]
    public void A_revenue_change_fires_milestones_then_the_purchase_fan_out_then_the_per_product_event()
    {
        var (world, _) = Start();
        using (world)
        {
            var product = new StoreProduct { ProductId = "gem_5", IsoCurrencyCode = "USD", LocalizedPrice = 4.99m, Receipt = "{\"TransactionID\":\"GPA.9\"}" };
            var answer = new VerifyOrderResponse { Order = new PurchaseOrder { TransactionId = "GPA.9", IsTestOrder = true } };
            UtilsEventSend(new EventOnRevenueChange(0, 499, product, answer));

            // Going from 0 to 499 crosses four milestones, highest first. The generic "purchase"
            // comes next, and the product id, used as an event name, comes last.
            Assert.Equal(new[] { "Purchase_499", "Purchase_299", "Purchase_199", "Purchase_099", "purchase", "gem_5" }, Routed(world));
            // Price, currency and product id come from the store product and isTest from the
            // server's order; the amount in cents is the 499 of revenue, and the purchase counts
            // as the first with an old total of 0.
            Assert.Contains(world.Calls("ThinkingAnalytics"), c => c.StartsWith("track(eventName=purchase, properties={\"price\":4.99,\"currency\":\"USD\",\"transactionId\":\"GPA.9\",\"isTest\":true,\"productId\":\"gem_5\",\"iap_price_usd_cent\":499,\"is_first_iap\":true}", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_revenue_change_of_nothing_still_reports_the_purchase_and_an_answer_without_order_does_not_stop_it()
    {
        var (world, _) = Start();
        using (world)
        {
            // Revenue 0 on top of 500 crosses no milestone, and the response carries no order to
            // take details from; the two purchase events must go out regardless.
            UtilsEventSend(new EventOnRevenueChange(500, 0, new StoreProduct { ProductId = "gem_5" }, new VerifyOrderResponse()));
            Assert.Equal(new[] { "purchase", "gem_5" }, Routed(world));
        }
    }

    [Fact]
    public void A_store_purchase_is_confirmed_to_analytics_and_a_track_event_fans_out()
    {
        var (world, _) = Start();
        using (world)
        {
            UtilsEventSend(new EventPurchase(new StoreProduct { ProductId = "gem_1", Receipt = "receipt-text-that-is-long-enough" }));
            UtilsEventSend(new EventTrack("PurchaseStep", new Dictionary<string, object> { ["step"] = "Purchased", ["subStep"] = 1 }));

            // The receipt is journaled as its first four characters and its length, 32, instead of
            // the full text.
            Assert.Contains("track(eventName=purchase_confirm, properties={\"productId\":\"gem_1\",\"receipt\":\"rece***(32)\"})", world.Calls("ThinkingAnalytics"));
            // The number 1 arrives as the string "1": values of a track event are passed on as
            // text, unlike the numeric price in the purchase event above.
            Assert.Contains("track(eventName=PurchaseStep, properties={\"step\":\"Purchased\",\"subStep\":\"1\"})", world.Calls("ThinkingAnalytics"));
            Assert.Contains("PurchaseStep", Routed(world));
        }
    }

    [Fact]
    public void Login_sets_the_spend_then_the_linked_accounts_on_analytics_only()
    {
        var (world, _) = Start();
        using (world)
        {
            // The profile must exist before the purchase event, which books its spend there.
            var global = Profile();
            global.FacebookId = "fb1";
            global.FacebookEmail = "f@x";
            global.FacebookName = "Fay";
            global.AppleAccountId = "ap1";
            global.AppleEmail = "a@x";
            global.AppleName = "Al";
            // The order's price text "12.34" becomes the 1234 cents expected in the first userSet
            // below.
            UtilsEventSend(new EventIAPSuccess(new VerifyOrderResponse { Order = new PurchaseOrder { Price = "12.34" } }));
            // Drops whatever the booking itself sent, so the exact list below holds the login's
            // calls only.
            world.Journal.Clear();
            TrackHub.Instance.OnLogin();

            Assert.Equal(new[]
            {
                "userSet(properties={\"latest_7_active_days_iap_usdcent\":1234})",
                "userSet(properties={\"facebook_id\":\"fb1\"})",
                "userSet(properties={\"facebook_email\":\"f@x\"})",
                "userSet(properties={\"facebook_name\":\"Fay\"})",
                "userSet(properties={\"facebook_linked\":true})",
                "userSet(properties={\"apple_account\":\"ap1\"})",
                "userSet(properties={\"apple_email\":\"a@x\"})",
                "userSet(properties={\"apple_name\":\"Al\"})",
                "userSet(properties={\"apple_linked\":true})",
            }, world.Calls("ThinkingAnalytics"));
            Assert.Empty(world.Calls("FirebaseAnalytics"));
        }
    }

    [Fact]
    public void Login_without_linked_accounts_or_a_profile_sets_the_spend_only_and_without_analytics_nothing()
    {
        var (world, hub) = Start();
        using (world)
        {
            // The first login runs before this test has set up a profile, the second with an empty
            // one; both must send a spend of 0 rather than fail or skip it.
            TrackHub.Instance.OnLogin();
            Profile();
            TrackHub.Instance.OnLogin();
            Assert.Equal(new[] { "userSet(properties={\"latest_7_active_days_iap_usdcent\":0})", "userSet(properties={\"latest_7_active_days_iap_usdcent\":0})" }, world.Calls("ThinkingAnalytics"));

            // With the analytics adapter gone, login and purchase confirmation must both do
            // nothing. The check covers the journal of the whole host, so no other SDK may be
            // called in its place.
            hub.ServiceThinkingAnalytics = null;
            world.Journal.Clear();
            TrackHub.Instance.OnLogin();
            UtilsEventSend(new EventPurchase(new StoreProduct { ProductId = "gem_1" }));
            Assert.Empty(world.Journal.Entries);
        }
    }

    [Fact]
    public void A_purchase_the_profile_hub_books_reaches_tracking_with_its_product()
    {
        var (world, _) = Start();
        using (world)
        {
            Profile();
            var product = new StoreProduct { ProductId = "gem_5", IsoCurrencyCode = "USD", LocalizedPrice = 1.99m };
            // Only the purchase success is sent here. The profile hub books "1.99" as 199 cents
            // and announces the revenue change, which the tracking hub then routes like the one in
            // the earlier test.
            UtilsEventSend(new EventIAPSuccess(product, new VerifyOrderResponse { Order = new PurchaseOrder { Price = "1.99", TransactionId = "GPA.5" } }));

            Assert.Equal(new[] { "Purchase_199", "Purchase_099", "purchase", "gem_5" }, Routed(world));
        }
    }

    /// <summary>A profile hub holding a new global record, as after the first loading stage.</summary>
    private static ProfileGlobal Profile()
    {
        // Initialises the hub with a new record on each call, so nothing booked earlier carries
        // over. The returned record is the one the hub works on, which lets a test set accounts on
        // it directly.
        ProfileHub.Instance.Init(new ProfileBase[] { new ProfileGlobal() });
        return ProfileHub.Instance.GetProfile<ProfileGlobal>()!;
    }

    /// <summary>
    /// Goes through the event bus, so the tests also prove that the tracking hub has subscribed to
    /// these events.
    /// </summary>
    private static void UtilsEventSend<T>(T record) where T : struct, IEvent => Plinthar.Core.UtilsEvent.Send(record);
}
