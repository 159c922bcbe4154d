/*
 * Checks how the attribution, analytics and push adapters react to scripted SDK answers. A test
 * builds a ServiceWorld, scripts the shared SDK instances, starts the hub, and lets the world
 * settle so that queued work and callbacks can run. Results are then read from two places: the
 * global profile, and the journal of calls that the SDKs received. Answers that an adapter should
 * meet during start must be scripted before Start. The journal masks some values, so certain
 * assertions compare a shortened form.
 */
using Client.Tests.Service;
using LuaHost;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.Base;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Service.Services.Adjust;
using Sdk.Adjust;
using Sdk.AppsFlyer;
using Sdk.Firebase;
using Sdk.Journal;
using Sdk.Voma;

namespace Client.Tests.Adapters;

public class AttributionAdapterTests
{
    /// <summary>
    /// Registers a new ProfileGlobal with the shared ProfileHub and returns the instance the hub
    /// holds. The tests call it after Start, then set the player id or other fields the adapters
    /// read.
    /// </summary>
    private static ProfileGlobal Profile()
    {
        ProfileHub.Instance.Init(new ProfileBase[] { new ProfileGlobal() });
        return ProfileHub.Instance.GetProfile<ProfileGlobal>()!;
    }

    public static TheoryData<string?, bool> Idfas => new()
    {
        { null, false },
        { "", false },
        { "00000000-0000-0000-0000-000000000000", false },   // the id of a device that gives none
        { "0-0", false },
        { "6D92078A-8246-4BA4-AE5B-76104861E7DC", true },
        { "00000000-0000-0000-0000-000000000001", true },
    };

    [Theory, MemberData(nameof(Idfas))]
    public void Only_an_id_with_a_character_other_than_zero_and_hyphen_is_an_advertising_id(string? idfa, bool valid)
    {
        // The rule looks at characters, not at the shape of the id: "0-0" fails for the same
        // reason as the full row of zeros, and a single 1 at the end is enough to pass.
        Assert.Equal(valid, ServiceAdjust.IsValidIdfa(idfa));
    }

    /// <summary>
    /// In the third row the link first offers F00D, then the attribution with tracker "Invite"
    /// brings CAFE, which wins. In the last row the lower-case tracker keeps CAFE from being taken.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> InviteCodes => new()
    {
        // deferred deep link, attribution tracker, click label -> the code held
        { null, "Organic", null, "" },                                   // nothing brings a code
        { "plinthar://invite?id=F00D", "Organic", null, "F00D" },        // the deferred link's "id"
        { "plinthar://invite?id=F00D", "Invite", "CAFE", "CAFE" },       // an "Invite" attribution replaces it
        { "plinthar://invite?ref=x", "Invite", "", "" },                 // no id, and an empty click label
        { null, "invite", "CAFE", "" },                                  // the tracker name is exact
    };

    [Theory, MemberData(nameof(InviteCodes))]
    public void The_invite_code_comes_from_the_deferred_link_or_an_invite_attribution_on_the_sdks_thread(string? link, string? tracker, string? label, string code)
    {
        using var world = new ServiceWorld();
        AdjustSdk.Instance.ScriptedDeferredDeeplink = link;
        AdjustSdk.Instance.ScriptedAttribution = new AdjustAttribution { trackerName = tracker, clickLabel = label, network = "net" };
        var hub = world.Start();

        // The SDK calls back on a thread of its own, which the journal records as "worker"; the
        // adapter has to cope with results arriving there.
        Assert.All(world.Journal.Of("Adjust").Where(e => e.Kind == SdkEntryKind.Callback), e => Assert.Equal("worker", e.Thread));
        Assert.Equal(code, hub.ServiceAdjust!.GetInviteCode());
        Assert.Equal("net", hub.ServiceAdjust.GetAdjustAttribution()!.network);
        using var env = new LuaEnv();
        // Scripts read the code through EngineHelper, so the Lua route must agree with the
        // adapter's own answer.
        Assert.Equal(code, (string?)env.DoString("return EngineHelper.GetInviteCode()")[0]);
    }

    [Fact]
    public void The_profiles_refresh_takes_the_adjust_id_the_session_player_the_push_token_and_the_channel()
    {
        using var world = new ServiceWorld();
        AdjustSdk.Instance.ScriptedAttribution = new AdjustAttribution { trackerName = "Invite", network = "net1", campaign = "spring", adgroup = "g", creative = "c", clickLabel = "CAFE" };
        world.Start();
        var global = Profile();
        global.PlayerId = 4242;
        // Filled in beforehand to show that the refresh leaves an existing campaign alone: the
        // attribution offers "spring", yet "kept" is expected below, while the empty marketing
        // fields take the attribution's values.
        global.Marketing.Campaign = "kept";
        global.FirebaseInstanceId = "fcm-token-for-push-0123456789";

        // The refresh is driven by the hub's updates, so nothing is copied until they run; four
        // steps of 1.5 add up to 6.
        for (int i = 0; i < 4; i++)
        {
            ProfileHub.Instance.Update(1.5f);
        }

        Assert.Equal(AdjustSdk.Instance.ScriptedAdid, global.AdjustId);
        Assert.True(string.IsNullOrEmpty(global.Idfa));                     // a desktop has no advertising id
        Assert.Equal(("Invite", "net1", "kept", "g", "c", "CAFE"), (global.Marketing.Tracker, global.Marketing.Network, global.Marketing.Campaign, global.Marketing.AdGroup, global.Marketing.Creative, global.Marketing.ClickLabel));
        var calls = world.Calls("Adjust");
        Assert.Contains("addSessionCallbackParameter(key=playerId, value=4242)", calls);
        // The token must show its "fcm-" start but not its last ten digits, so the journal is
        // checked for a shortened token rather than the full one.
        Assert.Contains(calls, c => c.StartsWith("setDeviceToken(token=fcm-", StringComparison.Ordinal) && !c.Contains("0123456789", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column holds two texts: the expected network, and the expected number of lookups,
    /// parsed further down. In the third row the first answer is empty, so a second lookup is made
    /// and "found_later" is stored.
    /// </summary>
    public static TheoryData<string?, string?, string[]> Tags => new()
    {
        // the SDK's answer to the first lookup, to the second -> what the profile's network ends as, and the lookups made
        { "paid_social", null, new[] { "paid_social", "1" } },       // found: settled
        { null, "late", new[] { "", "1" } },                          // failed: settled for good, no retry
        { "", "found_later", new[] { "found_later", "2" } },          // empty: asked again once
    };

    [Theory, MemberData(nameof(Tags))]
    public void The_conversion_tag_is_looked_up_once_at_a_time_and_settles_on_a_tag_or_a_failure(string? first, string? second, string[] outcome)
    {
        using var world = new ServiceWorld();
        VomaSdk.Instance.ScriptedTag = first;
        // no conversion data from AppsFlyer's own start: the test hands it over
        AppsFlyerSdk.Instance.ScriptedConversionData = null;
        var hub = world.Start();
        var global = Profile();
        // Lets the SDK finish initialising while there is still no conversion data to look up.
        world.Settle(3);
        Assert.True(hub.ServiceVomaSDK!.Initialise);

        hub.ServiceAppsFlyer!._conversionData = "{\"af_status\":\"Non-organic\",\"campaign\":\"spring\"}";
        // One settle lets the first lookup take the first scripted answer. Changing the script
        // earlier would give that lookup the second answer instead.
        world.Settle(1);
        VomaSdk.Instance.ScriptedTag = second;
        // Leaves ample room for further lookups, so the count below also shows that a settled
        // result is not asked for again.
        world.Settle(6);

        Assert.Equal(outcome[0], global.Marketing.Network ?? "");
        Assert.Equal(int.Parse(outcome[1]), world.Calls("VomaSDK").Count(c => c.StartsWith("getConversionTag", StringComparison.Ordinal)));
        // The campaign field receives the whole conversion text, not just the "spring" inside it.
        Assert.Equal("{\"af_status\":\"Non-organic\",\"campaign\":\"spring\"}", global.Marketing.Campaign);
        Assert.Contains(world.Calls("ThinkingAnalytics"), c => c.Contains("af_conversion", StringComparison.Ordinal));
        // Expected to be true in all three rows: the first and third end with a tag, and the
        // second has a null first answer, which counts as settled.
        Assert.True(hub.ServiceVomaSDK.TagFetched == (outcome[0].Length > 0 || first is null));
    }

    [Fact]
    public void The_guest_login_waits_for_the_sdk_and_a_user_id_and_happens_once()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        var voma = hub.ServiceVomaSDK!;
        // Given before the world settles, so the id has to be remembered until the SDK is ready.
        // The empty id that follows must not displace it, and 78 arrives after the login and must
        // not cause another.
        voma.SetUserId("77");
        voma.SetUserId("");
        world.Settle(2);
        voma.SetUserId("78");
        world.Settle(2);

        // Compares the filtered calls as a whole sequence, so a second login, a missing duration
        // report or a swapped order would fail.
        Assert.Equal(["guestLogin(userId=77)", "startDurationReport(a=, b=, userId=77, d=)"], world.Calls("VomaSDK").Where(c => c.StartsWith("guest", StringComparison.Ordinal) || c.StartsWith("start", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first receipt nests JSON three deep: the store's envelope holds Payload as text, which
    /// in turn holds the purchase as text. The purchase must come out unescaped. The signature has
    /// 32 characters and is shown as its first four, asterisks and that length.
    /// </summary>
    public static TheoryData<string, string, string> Receipts => new()
    {
        { """{"Store":"GooglePlay","Payload":"{\"json\":\"{\\\"orderId\\\":\\\"GPA.1\\\"}\",\"signature\":\"c2lnbmF0dXJlLW9mLXRoZS1zdG9yZQ==\"}"}""", "{\"orderId\":\"GPA.1\"}", "c2ln***(32)" },
        { """{"Store":"GooglePlay"}""", "", "" },                           // no Payload: two empty texts
        { "not json", "", "" },
    };

    [Theory, MemberData(nameof(Receipts))]
    public void A_verified_purchase_is_reported_with_the_signed_purchase_and_its_signature(string receipt, string json, string signature)
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        Profile().PlayerId = 9;

        hub.ServiceVomaSDK!.TrackPurchaseOriginal(receipt);
        // An empty receipt must add no report, since exactly one is expected below. A receipt that
        // cannot be parsed is still reported, with empty texts.
        hub.ServiceVomaSDK.TrackPurchaseOriginal("");

        var report = Assert.Single(world.Journal.Of("VomaSDK"), e => e.Name == "androidPurchaseReport");
        Assert.Equal("9", report.Args.Single(a => a.Name == "playerId").Value);
        string original = report.Args.Single(a => a.Name == "originalJson").Value ?? "";
        // The journal may write an empty value as "(empty)", so that form is turned back before
        // comparing.
        Assert.Equal(json, original == "(empty)" ? "" : original);
        string shown = report.Args.Single(a => a.Name == "signature").Value ?? "";
        Assert.True(signature.Length == 0 ? shown is "" or "(empty)" or "(none)" : shown == signature, shown);
    }

    [Fact]
    public void Firebase_hands_each_new_player_id_over_once_and_keeps_the_push_token_in_the_profile()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        var global = Profile();
        world.Settle(2);
        Assert.True(hub.ServiceFirebase!.Initialise);

        // Zero means no player yet and must not be handed over. The settles between the ids let
        // each one be noticed before the next replaces it; 31 stays for three of them but is sent
        // once.
        global.PlayerId = 0;
        world.Settle(2);
        global.PlayerId = 31;
        world.Settle(3);
        global.PlayerId = 32;
        world.Settle(2);
        hub.ServiceFirebase.InitializeFirebaseMessaging();
        world.Settle(2);

        Assert.Equal(["setUserId(userId=31)", "setUserId(userId=32)"], world.Calls("FirebaseAnalytics").Where(c => c.StartsWith("setUserId", StringComparison.Ordinal)));
        // Crash reporting gets the same two ids as analytics, so it must also see two calls.
        Assert.Equal(2, world.Calls("FirebaseCrashlytics").Count(c => c.StartsWith("setUserId", StringComparison.Ordinal)));
        Assert.Equal(FirebaseMessaging.Instance.ScriptedToken, global.FirebaseInstanceId);
    }

    [Fact]
    public void With_its_dependencies_missing_firebase_registers_no_push_messaging()
    {
        using var world = new ServiceWorld();
        // Scripted before Start so that the dependency check already meets the failure. Messaging
        // is then requested explicitly, and neither a messaging call nor a stored token may
        // follow.
        FirebaseApp.Instance.ScriptedStatus = DependencyStatus.UnavailableOther;
        var hub = world.Start();
        var global = Profile();

        hub.ServiceFirebase!.InitializeFirebaseMessaging();
        world.Settle(3);

        Assert.Empty(world.Calls("FirebaseMessaging"));
        Assert.True(string.IsNullOrEmpty(global.FirebaseInstanceId));
    }

    [Fact]
    public void Thinking_analytics_logs_the_player_in_and_keeps_the_google_advertising_id_that_arrives_on_the_sdks_thread()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        var global = Profile();

        hub.ServiceThinkingAnalytics!.SetUserId("501");
        world.Settle(2);

        Assert.Contains("login(accountId=501)", world.Calls("ThinkingAnalytics"));
        // The id is scripted on the Adjust SDK but ends up in the profile and, as the next
        // assertion shows, in a user property of Thinking Analytics.
        Assert.Equal(AdjustSdk.Instance.ScriptedGaid, global.Gaid);
        Assert.Contains(world.Calls("ThinkingAnalytics"), c => c.StartsWith("userSet(properties={\"gaid\"", StringComparison.Ordinal));
    }
}
