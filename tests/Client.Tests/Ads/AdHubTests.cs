/*
 * Exercises the ad hub's checks, playback results and daily reward count against a scripted ad
 * SDK. CanPlay returns an empty text when an ad may play and otherwise the reason for refusal;
 * Play starts an ad and answers later through a callback. Callbacks and queued actions run during
 * the world's frames, so a test has to advance them before it reads a result. The SDK's fill,
 * watch outcome and watch length are scripted through AdWorld, and counts are read from the global
 * profile.
 */
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Ad;
using Sdk.Rovo;

namespace Client.Tests.Ads;

public class AdHubTests
{
    public static TheoryData<string, AdType, string, string> Chains => new()
    {
        // why, kind, what happened before, the answer of CanPlay
        { "a ready rewarded ad may play", AdType.Rewarded, "", "" },
        { "a ready interstitial may play", AdType.Interstitial, "", "" },
        { "a script's Paid check comes first", AdType.Interstitial, "paid", "Paid" },
        { "no network: nothing is ready", AdType.Rewarded, "offline", "Unfilled" },
        { "no fill", AdType.Rewarded, "nofill", "Unfilled" },
        { "an interstitial after a rewarded ad started", AdType.Interstitial, "rewarded", "BlockOnce" },
        { "a rewarded ad is never blocked once", AdType.Rewarded, "rewarded-then-wait", "" },
        { "an interstitial after a purchase launch", AdType.Interstitial, "purchase", "BlockOnce" },
        { "banners have no checks", AdType.Banner, "", AdHub.UnsupportedReason },
        { "nor does a kind out of range", (AdType)9, "", AdHub.UnsupportedReason },
    };

    [Theory, MemberData(nameof(Chains))]
    public void The_checks_refuse_in_their_order(string why, AdType type, string before, string reason)
    {
        using var world = new AdWorld();
        switch (before)
        {
            case "paid":
                world.Hub.RegisterFailDelegate(AdType.Interstitial, AdCheckReason.Paid, _ => true);
                break;
            case "offline":
                world.Services.Runtime.App.InternetReachability = Engine.InternetReachability.NotReachable;
                break;
            case "nofill":
                // A rewarded ad is ready at the beginning, as the first row shows. Stopping the
                // fill is therefore followed by a play that uses that ad up, and by frames in
                // which it closes with no replacement.
                AdWorld.Sdk.FillRewarded = false;
                world.Hub.Play(AdType.Rewarded, "shop", null);
                world.Frames(12);
                break;
            // Both names share the same steps. The rows differ in the kind asked about afterwards:
            // the interstitial is refused once, the rewarded ad is not.
            case "rewarded":
            case "rewarded-then-wait":
                Assert.True(world.Hub.Play(AdType.Rewarded, "shop", null));
                world.Frames(12);
                break;
            case "purchase":
                // Announcing a purchase launch is enough to arm the refusal; no purchase has to be
                // made.
                UtilsEvent.Send(new EventStartLaunchPurchase());
                break;
        }

        Assert.True(world.Hub.CanPlay(type, "home") == reason, why + ": " + world.Hub.CanPlay(type, "home"));
    }

    [Fact]
    public void The_block_once_refusal_happens_once_and_an_earlier_refusal_leaves_it_armed()
    {
        using var world = new AdWorld();
        bool paid = true;
        // The check reads the local variable each time it runs, so changing that variable later
        // switches the refusal off without registering again.
        world.Hub.RegisterFailDelegate(AdType.Interstitial, AdCheckReason.Paid, _ => paid);
        UtilsEvent.Send(new EventStartLaunchPurchase());

        // The Paid refusal ends the chain before the block-once check is reached, so that one is
        // still armed for the next call. The second call uses it up and the third goes through.
        Assert.Equal("Paid", world.Hub.CanPlay(AdType.Interstitial, "a"));
        paid = false;
        Assert.Equal("BlockOnce", world.Hub.CanPlay(AdType.Interstitial, "a"));
        Assert.Equal("", world.Hub.CanPlay(AdType.Interstitial, "a"));
    }

    [Fact]
    public void A_result_reaches_the_caller_once_on_the_update_after_the_ad_closed_never_inside_the_adapters_call()
    {
        using var world = new AdWorld();
        var heard = new List<string>();
        // the adapter's SDK never closes this one by itself: the test plays the close
        AdWorld.Sdk.ScriptedWatchFrames = 1000;
        Assert.True(world.Hub.Play(AdType.Rewarded, "shop", (ok, text) => heard.Add($"{ok}:{text}")));
        world.Frames(1);

        // The close is reported twice, yet only one callback and one counted watch may result. The
        // list is still empty right afterwards because the answer waits for the next update.
        world.Hub.OnAdPlayed(new AdInfo("Max", AdType.Rewarded), AdResult.Success, "");
        world.Hub.OnAdPlayed(new AdInfo("Max", AdType.Rewarded), AdResult.Success, "");
        Assert.Empty(heard);
        world.Frames(1);
        // Extra frames give a second answer the chance to appear, which would break the single
        // entry expected below.
        world.Frames(3);

        Assert.Equal(["True:"], heard);
        Assert.Equal(1, world.Global.AdRewardWatchedCount);
    }

    [Fact]
    public void A_second_play_of_a_kind_while_its_ad_shows_is_refused_and_the_first_caller_is_answered()
    {
        using var world = new AdWorld();
        var heard = new List<string>();
        Assert.True(world.Hub.Play(AdType.Rewarded, "first", (ok, _) => heard.Add("first:" + ok)));
        world.Frames(1);
        // a script check that lets the request through the hub's own checks
        world.Hub.RegisterFailDelegate(AdType.Rewarded, AdCheckReason.Unfilled, _ => false);

        // With the Unfilled check answered by the script, the refusal comes from Play itself. It
        // is told through the return value alone: the second callback is not run.
        Assert.False(world.Hub.Play(AdType.Rewarded, "second", (ok, _) => heard.Add("second:" + ok)));
        world.Frames(10);

        Assert.Equal(["first:True"], heard);
    }

    /// <summary>
    /// The columns are the scripted way of watching, the result the caller hears, and the rise in
    /// the daily count. Only a watch to the end gives both a success and a count.
    /// </summary>
    public static TheoryData<RovoWatch, bool, int> Watches => new()
    {
        { RovoWatch.ToTheEnd, true, 1 },       // the reward came before the close
        { RovoWatch.ClosedEarly, false, 0 },   // "rewarded played fail": no reward, no count
        { RovoWatch.ShowFails, false, 0 },
    };

    [Theory, MemberData(nameof(Watches))]
    public void A_rewarded_ad_succeeds_only_when_its_reward_came_before_its_close(RovoWatch watch, bool success, int counted)
    {
        using var world = new AdWorld();
        AdWorld.Sdk.ScriptedWatch = watch;
        // Starts as null so that a callback that was not run differs from one that reported
        // failure.
        bool? result = null;
        world.Hub.Play(AdType.Rewarded, "shop", (ok, _) => result = ok);

        world.Frames(10);

        Assert.Equal(success, result);
        Assert.Equal(counted, world.Global.AdRewardWatchedCount);
        // Entries keep the order in which the SDK called back, which lets the test compare the
        // positions of reward and close.
        var callbacks = world.Services.Journal.Of("RovoSDK").Where(e => e.Kind == Sdk.Journal.SdkEntryKind.Callback).Select(e => e.Name).ToList();
        if (success)
        {
            Assert.True(callbacks.IndexOf("rewarded") < callbacks.IndexOf("closed"));
        }
        // the closed ad was reported to analytics
        Assert.Contains(world.Services.Calls("ThinkingAnalytics"), c => c.StartsWith("track(eventName=ad_display", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_is_a_success_and_tells_facebook_of_its_impression_at_start_and_open()
    {
        using var world = new AdWorld();
        bool? result = null;

        world.Hub.Play(AdType.Interstitial, "level_end", (ok, _) => result = ok);
        world.Frames(10);

        Assert.True(result);
        // One interstitial yields two impressions, so this number must not be read as the number
        // of ads shown.
        Assert.Equal(2, Sdk.Facebook.FacebookSdk.Instance.AppEvents.Count(e => e.Name == "AdImpression"));
        Assert.Equal(0, world.Global.AdRewardWatchedCount);
        Assert.Contains("isInterstitialReady(placement=Inter, answer=true)", world.Services.Calls("RovoSDK"));
    }

    [Fact]
    public void A_kind_that_stopped_being_ready_answers_its_caller_with_failure()
    {
        using var world = new AdWorld();
        // a script that waves every check through, with no ad loaded behind it
        world.Hub.RegisterFailDelegate(AdType.Rewarded, AdCheckReason.Unfilled, null);
        AdWorld.Sdk.FillRewarded = false;
        world.Hub.Play(AdType.Rewarded, "a", null);
        world.Frames(12);
        bool? result = null;

        // Play accepts the request because the check has been waved through, but the missing ad is
        // noticed afterwards. True here therefore means only that the request was taken; the
        // outcome comes through the callback.
        Assert.True(world.Hub.Play(AdType.Rewarded, "b", (ok, _) => result = ok));
        world.Frames(1);

        Assert.False(result);
    }

    [Fact]
    public void The_daily_count_sends_rv_times_and_each_stage_once_and_starts_over_after_utc_midnight()
    {
        using var world = new AdWorld();
        for (int i = 0; i < 50; i++)
        {
            world.Hub.AddWatchCount(AdType.Rewarded);
        }
        // Interstitials are not counted, which is why the total stays at 50.
        world.Hub.AddWatchCount(AdType.Interstitial);

        Assert.Equal(50, world.Global.AdRewardWatchedCount);
        // The reset time is the coming UTC midnight in whole seconds. The world's clock stands
        // less than two minutes before it, as the step further down shows.
        Assert.Equal(new DateTimeOffset(2026, 12, 27, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), world.Global.AdCountResetTime);
        // The state once all four stages have been sent; it keeps a stage from being sent again
        // during the day, and goes back to 0 with the count.
        Assert.Equal(0x1111, world.Global.AdCountStageState);
        var times = world.Tracked("RV_Times");
        Assert.Equal(50, times.Count);
        Assert.Equal("track(eventName=RV_Times, properties={\"value\":\"1\"})", times[0]);
        Assert.Equal(["RV_DIDREWARD_STAGE_1", "RV_DIDREWARD_STAGE_2", "RV_DIDREWARD_STAGE_3", "RV_DIDREWARD_STAGE_4"],
            Sdk.Facebook.FacebookSdk.Instance.AppEvents.Where(e => e.Name.StartsWith("RV_DIDREWARD", StringComparison.Ordinal)).Select(e => e.Name));

        // Two minutes carry the clock over midnight. The next watch clears the old day before it
        // is counted, so the total is 1 rather than 51, and the reset time moves on by a day.
        world.Now = world.Now.AddMinutes(2);
        world.Hub.AddWatchCount(AdType.Rewarded);

        Assert.Equal((1, 0), (world.Global.AdRewardWatchedCount, world.Global.AdCountStageState));
        Assert.Equal(new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), world.Global.AdCountResetTime);
    }

    [Fact]
    public void A_failing_action_on_the_queue_does_not_keep_the_others_from_running()
    {
        using var world = new AdWorld();
        var ran = new List<int>();
        world.Hub.SendCallback(() => ran.Add(1));
        world.Hub.SendCallback(() => throw new InvalidOperationException("boom"));
        world.Hub.SendCallback(() => ran.Add(3));

        // The actions wait in the queue until this frame. The exception must stay inside the hub:
        // it may neither reach the test nor stop the third action, and the order of the others is
        // kept.
        world.Frames(1);

        Assert.Equal([1, 3], ran);
    }
}
