/*
 * Checks the rules by which the ad hub accepts or refuses a play. For interstitial and rewarded
 * ads the hub asks its registered checks in a fixed order; a check that returns true refuses, and
 * CanPlay gives that reason's name, or an empty string when the ad may play. No ad SDK is present,
 * so tests that need an accepted play first replace the Unfilled check. The hub is a static
 * instance, rebuilt for each test and cleared before the game is disposed.
 */
using Plinthar.Hub.Ad;

namespace Client.Tests.Startup;

public class AdHubTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor's body, so the headless game exists when the
    /// hub's Init runs.
    /// </summary>
    private readonly HeadlessGame _game = new(withGameMain: false);

    public AdHubTests()
    {
        AdHub.ClearInstance();
        AdHub.Instance.Init();
    }

    public void Dispose()
    {
        AdHub.ClearInstance();
        _game.Dispose();
    }

    [Fact]
    public void Without_an_ad_sdk_nothing_is_ready_and_both_kinds_are_refused_as_unfilled()
    {
        var hub = AdHub.Instance;

        Assert.False(hub.IsReady(AdType.Interstitial));
        Assert.Equal("Unfilled", hub.CanPlay(AdType.Interstitial, "home"));
        Assert.Equal("Unfilled", hub.CanPlay(AdType.Rewarded, "home"));
        Assert.False(hub.Play(AdType.Rewarded, "home", (_, _) => { }));
    }

    [Fact]
    public void A_replaced_check_keeps_its_place_in_the_order_of_reasons()
    {
        var hub = AdHub.Instance;
        // Replaces the Unfilled check, which would otherwise refuse first. CdSingle is then
        // registered before Paid, so the "Paid" answer shows that the order of reasons counts and
        // not the order of registration.
        hub.RegisterFailDelegate(AdType.Rewarded, AdCheckReason.Unfilled, _ => false);
        hub.RegisterFailDelegate(AdType.Rewarded, AdCheckReason.CdSingle, p => p == "shop");
        hub.RegisterFailDelegate(AdType.Rewarded, AdCheckReason.Paid, p => p == "shop");

        Assert.Equal("Paid", hub.CanPlay(AdType.Rewarded, "shop"));   // Paid comes before CdSingle
        Assert.Equal("", hub.CanPlay(AdType.Rewarded, "home"));
    }

    [Fact]
    public void An_accepted_play_refuses_the_next_interstitial_once()
    {
        var hub = AdHub.Instance;
        hub.RegisterFailDelegate(AdType.Rewarded, AdCheckReason.Unfilled, _ => false);
        hub.RegisterFailDelegate(AdType.Interstitial, AdCheckReason.Unfilled, _ => false);

        Assert.True(hub.Play(AdType.Rewarded, "home", null));

        // The accepted rewarded play arms the rule, and asking uses it up: the first CanPlay gives
        // "BlockOnce", the second an empty string.
        Assert.Equal("BlockOnce", hub.CanPlay(AdType.Interstitial, "home"));
        Assert.Equal("", hub.CanPlay(AdType.Interstitial, "home"));
        Assert.Equal("", hub.CanPlay(AdType.Rewarded, "home"));      // rewarded ads never meet the rule
    }

    [Fact]
    public void Only_interstitials_and_rewarded_ads_take_checks_and_other_kinds_are_refused()
    {
        var hub = AdHub.Instance;

        // The check would allow the ad, yet registering it for a banner has no effect: CanPlay
        // still gives the unsupported reason.
        hub.RegisterFailDelegate(AdType.Banner, AdCheckReason.Paid, _ => false);

        Assert.Equal(AdHub.UnsupportedReason, hub.CanPlay(AdType.Banner, "home"));
        Assert.False(hub.Play(AdType.Banner, "home", (_, _) => { }));
        Assert.False(hub.Play(AdType.Unknown, "home", null));
    }
}
