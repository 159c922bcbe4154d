/*
 * Checks that Hubs.Instance.Init brings the hubs up once, carries on after a step that fails and
 * keeps saved orders it cannot read. The tests run on a headless game without its main component
 * and look at the effects from outside: timer and event registrations, crash reports, stored
 * preferences and the ad hub's answers. The hubs are static instances, so Reset clears them before
 * and after each test, while the game still exists.
 */
using Client.Tests.Core;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Ad;
using Plinthar.Hub.Audio;
using Plinthar.Hub.Impact;
using Plinthar.Hub.Purchase;
using Plinthar.Hub.Track;

namespace Client.Tests.Startup;

public class HubsTests : IDisposable
{
    private readonly HeadlessGame _game = new(withGameMain: false);

    public HubsTests()
    {
        Reset();
    }

    public void Dispose()
    {
        Reset();
        _game.Dispose();
    }

    private static void Reset()
    {
        Hubs.ClearInstance();
        AdHub.ClearInstance();
        TrackHub.ClearInstance();
        ImpactHub.ClearInstance();
    }

    [Fact]
    public void Init_brings_the_hubs_up_once()
    {
        Assert.Null(Hubs.Instance.PurchaseHub);

        Hubs.Instance.Init();
        var purchase = Hubs.Instance.PurchaseHub;
        // Taken between the two Init calls. If the second call registered again, the timer count
        // or the event subscriptions would grow and handlers would run twice.
        int registrations = UtilsTimer.Instance.Count;
        var subscriptions = (UtilsEvent.Inspect<EventStartLaunchPurchase>(), UtilsEvent.Inspect<EventTrack>());
        Hubs.Instance.Init();

        Assert.NotNull(purchase);
        Assert.Same(purchase, Hubs.Instance.PurchaseHub);
        Assert.True(AudioHub.HaveInstance());
        Assert.Equal(registrations, UtilsTimer.Instance.Count);
        Assert.Equal(subscriptions, (UtilsEvent.Inspect<EventStartLaunchPurchase>(), UtilsEvent.Inspect<EventTrack>()));
    }

    [Fact]
    public void A_step_that_fails_is_reported_and_the_later_hubs_still_come_up()
    {
        using var reports = new CrashReports();
        // Has to be swapped in before Init, because the purchase hub reads its saved orders while
        // it starts.
        _game.Runtime.Preferences = new UnreadablePreferences();

        Hubs.Instance.Init();

        Assert.Null(Hubs.Instance.PurchaseHub);
        Assert.Contains(reports.Messages, m => m.Contains("[Hubs] PurchaseHub", StringComparison.Ordinal));
        // the ad hub came up after the failure: its own block-once rule is in place
        AdHub.Instance.RegisterFailDelegate(AdType.Interstitial, AdCheckReason.Unfilled, _ => false);
        // This event arms the ad hub's block-once rule, so the first CanPlay below is refused and
        // the second is allowed. That works only if the ad hub's own start ran.
        UtilsEvent.Send(new EventStartLaunchPurchase());
        Assert.Equal("BlockOnce", AdHub.Instance.CanPlay(AdType.Interstitial, "p"));
        Assert.Equal("", AdHub.Instance.CanPlay(AdType.Interstitial, "p"));
    }

    [Fact]
    public void Saved_unfinished_orders_that_cannot_be_read_are_kept()
    {
        // Valid JSON, but with a plain text where an order's data belongs, so it cannot be read as
        // orders.
        _game.Runtime.Preferences.SetString(PurchaseHub.UNFINISHED_ORDERS_DICT_KEY, "{\"gems\":\"order\"}");

        Hubs.Instance.Init();
        // Lets many frames pass, so that a timed save of the now empty order list would show up as
        // an overwritten value below.
        _game.Frames(400);

        Assert.Empty(Hubs.Instance.PurchaseHub!.UnfinishedOrders);
        Assert.Equal("{\"gems\":\"order\"}", _game.Runtime.Preferences.GetString(PurchaseHub.UNREADABLE_ORDERS_KEY));
        Assert.Equal("{\"gems\":\"order\"}", _game.Runtime.Preferences.GetString(PurchaseHub.UNFINISHED_ORDERS_DICT_KEY));
    }

    /// <summary>A store whose saved orders cannot be read.</summary>
    private sealed class UnreadablePreferences : MemoryPreferences, IPreferences
    {
        /// <summary>
        /// Only calls made through IPreferences arrive here, which is why the class names the
        /// interface again beside its base class. The saved orders' key throws; other keys go to
        /// the inherited GetString.
        /// </summary>
        string IPreferences.GetString(string key, string defaultValue) =>
            key == PurchaseHub.UNFINISHED_ORDERS_DICT_KEY ? throw new IOException("the store cannot be read") : GetString(key, defaultValue);
    }
}
