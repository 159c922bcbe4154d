/*
 * Drives a started hub with events, purchases and user properties, and compares what the SDKs
 * wrote to the shared journal. A test builds a ServiceWorld, starts it, takes a mark, makes its
 * calls and reads back the entries after that mark, so start-up traffic stays out of the
 * comparison. Failures are scripted with FailOn on an SDK's static Instance, after the start, so
 * the adapter already exists when its call breaks. The masking of logged payloads is checked apart
 * from this, directly on ServiceLogMask and without a world.
 */
using Engine.Diagnostics;
using Plinthar.Service.Base;
using Sdk;
using Sdk.AppsFlyer;
using Sdk.Firebase;
using Sdk.Journal;
using Sdk.ThinkingAnalytics;
using Sdk.Voma;

namespace Client.Tests.Service;

public class FanOutTests
{
    /// <summary>
    /// TrackEvent does not obey the flags of this row: Facebook is still called although its flag
    /// is false. What the row adds to the expected calls is the token, which Adjust sends in place
    /// of the event name.
    /// </summary>
    private const string Routing = """
        [ { "name": "level_up", "facebook": false, "firebase": true, "adjust": true, "adjust_token": "toklvl" } ]
        """;

    /// <summary>The SDK calls journalled after <paramref name="since"/>, as "Sdk.call(args)".</summary>
    private static List<string> CallsSince(ServiceWorld world, long since) =>
        world.Journal.Entries.Where(e => e.Sequence > since && e.Kind == SdkEntryKind.Call && !e.Name.StartsWith("get", StringComparison.Ordinal)).Select(e => e.ToString()).ToList();

    /// <summary>
    /// Gives the sequence number of the last entry, or 0 for an empty journal. CallsSince compares
    /// with a strict "greater than", so the marked entry itself is left out.
    /// </summary>
    private static long Mark(ServiceWorld world) => world.Journal.Entries.Count == 0 ? 0 : world.Journal.Entries[^1].Sequence;

    [Fact]
    public void An_event_reaches_every_tracking_adapter_in_creation_order_each_in_its_sdks_form()
    {
        using var world = new ServiceWorld(routing: Routing);
        var hub = world.Start();
        long mark = Mark(world);
        hub.TrackEvent("level_up", "{\"level\":3,\"boss\":true}");

        // The JSON number 3 arrives as the string "3" in each SDK, but the boolean is written
        // "True" by the first five and "true" by Facebook. The comparison covers the order too, so
        // a changed creation order of the adapters fails here.
        Assert.Equal(new[]
        {
            "Adjust.trackEvent(event=toklvl, partnerParameters={\"level\":\"3\",\"boss\":\"True\"})",
            "AppsFlyer.sendEvent(eventName=level_up, eventValues={\"level\":\"3\",\"boss\":\"True\"})",
            "VomaSDK.trackEvent(eventName=level_up, parameters={\"level\":\"3\",\"boss\":\"True\"})",
            "ThinkingAnalytics.track(eventName=level_up, properties={\"level\":\"3\",\"boss\":\"True\"})",
            "FirebaseAnalytics.logEvent(name=level_up, parameters=[{\"level\":\"3\"},{\"boss\":\"True\"}])",
            "Facebook.logAppEvent(logEvent=level_up, valueToSum=0, parameters={\"level\":\"3\",\"boss\":\"true\"})",
        }, CallsSince(world, mark));
    }

    [Fact]
    public void With_only_Firebase_and_ThinkingAnalytics_ThinkingAnalytics_hears_first()
    {
        // The text names Firebase before TA, so ThinkingAnalytics coming first in the result shows
        // that the order does not follow the configuration text.
        using var world = new ServiceWorld("""{ "Firebase": {}, "TA": { "appIdRelease": "ta" } }""");
        var hub = world.Start();
        long mark = Mark(world);
        // An empty payload is not a reason to drop the event: it goes out with an empty parameter
        // set.
        hub.TrackEvent("open", "");

        Assert.Equal(new[] { "ThinkingAnalytics.track(eventName=open, properties={})", "FirebaseAnalytics.logEvent(name=open, parameters=[])" }, CallsSince(world, mark));
    }

    [Fact]
    public void An_empty_name_or_a_missing_value_sends_nothing()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        long mark = Mark(world);
        hub.TrackEvent("", "{\"a\":1}");
        // The cast selects the map overload; a bare null would fit the string overload as well and
        // would not compile.
        hub.TrackEvent(null, (IDictionary<string, object>?)null);
        hub.TrackEvent_VomaSDK("", "{}");
        // Key and value are tested one at a time: a good key with a null value, then an empty key
        // with a good value. Either one alone is enough to stop the call.
        hub.UpdateUserProperty("level", null);
        hub.UpdateUserProperty("", 3);

        Assert.Empty(CallsSince(world, mark));
    }

    /// <summary>
    /// SDK name as the journal writes it, then the operation that is made to fail. The name also
    /// goes through StandIn, so it has to match an arm there; Adjust is the one reached by the
    /// default arm.
    /// </summary>
    public static TheoryData<string, string> FailingCalls => new()
    {
        { "AppsFlyer", "sendEvent" },
        { "VomaSDK", "trackEvent" },
        { "ThinkingAnalytics", "track" },
        { "FirebaseAnalytics", "logEvent" },
        { "Adjust", "trackEvent" },
    };

    [Theory, MemberData(nameof(FailingCalls))]
    public void One_failing_sdk_call_never_keeps_the_event_from_the_others(string sdk, string operation)
    {
        using var world = new ServiceWorld(routing: Routing);
        var hub = world.Start();
        // Scripted after Start, so that the adapter is made normally and only its tracking call
        // fails.
        StandIn(sdk).FailOn(operation);
        long mark = Mark(world);
        hub.TrackEvent("level_up", "{\"level\":3}");

        // Crashlytics is filtered out because the report of the failure is itself journalled as a
        // call and would add a seventh name to the six expected.
        var reached = world.Journal.Entries.Where(e => e.Sequence > mark && e.Kind == SdkEntryKind.Call && e.Sdk != "FirebaseCrashlytics").ToList();
        Assert.Equal(new[] { "Adjust", "AppsFlyer", "VomaSDK", "ThinkingAnalytics", "FirebaseAnalytics", "Facebook" }, reached.Select(e => e.Sdk));
        // A failing call is still journalled, with its Fault set. That is why all six SDKs appear
        // above while exactly one entry, that of the scripted SDK, carries a fault.
        Assert.Equal(sdk, Assert.Single(reached, e => e.Fault is not null).Sdk);
        Assert.True(world.Log.Contains(LogLevel.Warning, "Track(level_up) failed in"));
        // and the failure went to the crash reports
        Assert.Contains(world.Calls("FirebaseCrashlytics"), c => c.StartsWith("logException(", StringComparison.Ordinal) && c.Contains("Track(level_up) failed in", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_adapter_does_not_keep_a_purchase_or_a_user_property_from_the_others()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        // Two separate failures are set up: AppsFlyer breaks on the purchase and ThinkingAnalytics
        // on the user property. Neither may stop the other SDKs, and ThinkingAnalytics must still
        // track the purchase.
        AppsFlyerSdk.Instance.FailOn("sendEvent");
        ThinkingAnalyticsSdk.Instance.FailOn("userSet");
        long mark = Mark(world);
        hub.TrackPurchase(0.99m, "USD", "gem_1", "GPA.1", false, 99, 0, "{}");
        hub.UpdateUserProperty("vip", true);

        var calls = CallsSince(world, mark);
        Assert.Contains(calls, c => c.StartsWith("FirebaseAnalytics.logEvent(name=purchase", StringComparison.Ordinal));
        Assert.Contains(calls, c => c.StartsWith("ThinkingAnalytics.track(eventName=purchase", StringComparison.Ordinal));
        // The journal appends "!!" and the fault to a failed call, so this line proves the call
        // was attempted. The property value stays a JSON boolean here, unlike event values, which
        // become strings.
        Assert.Contains("ThinkingAnalytics.userSet(properties={\"vip\":true}) !! scripted failure of ThinkingAnalytics.userSet", calls);
    }

    [Fact]
    public void A_verified_purchase_reaches_each_sdk_in_its_own_form()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        long mark = Mark(world);
        // The long run of x makes the receipt body easy to find: the last assertion searches all
        // the calls for it, so a receipt passed on to an SDK fails the test.
        string receipt = "{\"Store\":\"GooglePlay\",\"TransactionID\":\"GPA.3300\",\"Payload\":\"" + new string('x', 400) + "\"}";
        hub.TrackPurchase(4.99m, "EUR", "gem_5", "GPA.3300", false, 549, 0, receipt);

        var calls = CallsSince(world, mark);
        // The price appears twice for Adjust, as the text parameter "4.99" and as the revenue
        // argument. The token ptok01 is not set in this test but comes with the default
        // ServiceWorld.
        Assert.Contains("Adjust.trackEvent(event=ptok01, partnerParameters={\"price\":\"4.99\",\"currency\":\"EUR\",\"productId\":\"gem_5\",\"transactionId\":\"GPA.3300\",\"isTest\":\"False\"}, revenue=4.99, currency=EUR, transactionId=GPA.3300)", calls);
        Assert.Contains("AppsFlyer.sendEvent(eventName=af_purchase, eventValues={\"af_currency\":\"EUR\",\"af_revenue\":\"4.99\",\"af_quantity\":\"1\",\"af_content_id\":\"gem_5\",\"af_receipt_id\":\"GPA.3300\",\"af_validated\":\"true\",\"af_order_id\":\"GPA.3300\"})", calls);
        Assert.Contains("FirebaseAnalytics.logEvent(name=purchase, parameters=[{\"price\":\"4.99\"},{\"value\":4.99},{\"currency\":\"EUR\"},{\"productId\":\"gem_5\"},{\"transactionId\":\"GPA.3300\"},{\"isTest\":\"False\"}])", calls);
        // Only the start is compared, as the test does not know the time that follows the key.
        Assert.Contains(calls, c => c.StartsWith("ThinkingAnalytics.userSetOnce(properties={\"first_iap_time\":", StringComparison.Ordinal));
        // The 549 passed to TrackPurchase is what gets added to iap_total, not the price of 4.99,
        // and the purchase counter goes up by one.
        Assert.Contains("ThinkingAnalytics.userAdd(properties={\"iap_total\":549,\"iap_times\":1})", calls);
        Assert.DoesNotContain(calls, c => c.Contains("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", StringComparison.Ordinal));
    }

    [Fact]
    public void A_test_order_reaches_adjust_without_revenue()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        long mark = Mark(world);
        hub.TrackPurchase(0.99m, "USD", "gem_1", "GPA.1", true, 99, 10, "");

        // The whole string is compared and it ends right after the parameters, so the revenue,
        // currency and transactionId arguments of a real purchase must be absent. The order is
        // still reported, with isTest "True".
        Assert.Contains("Adjust.trackEvent(event=ptok01, partnerParameters={\"price\":\"0.99\",\"currency\":\"USD\",\"productId\":\"gem_1\",\"transactionId\":\"GPA.1\",\"isTest\":\"True\"})", CallsSince(world, mark));
    }

    [Fact]
    public void A_payload_that_is_not_json_gets_each_adapters_own_reaction()
    {
        // The routing table gives level_up a token, so the silence of Adjust comes from the
        // unreadable payload and not from a missing token.
        using var world = new ServiceWorld(routing: Routing);
        var hub = world.Start();
        long mark = Mark(world);
        hub.TrackEvent("level_up", "level=3");

        // Adjust, AppsFlyer and ThinkingAnalytics send nothing; VomaSDK sends by key; Firebase sends it bare
        Assert.Equal(new[] { "VomaSDK.trackEventByKey(eventName=level_up)", "FirebaseAnalytics.logEvent(name=level_up)" }, CallsSince(world, mark));
    }

    [Fact]
    public void The_map_form_writes_a_compact_object_and_a_map_it_cannot_write_still_sends_the_event()
    {
        using var world = new ServiceWorld("""{ "VomaSDK": {} }""");
        var hub = world.Start();
        long mark = Mark(world);
        // Covers a number, a string, a boolean and a nested map. VomaSDK receives each value as a
        // string, and the nested map as JSON text inside a string, hence the doubled escaping in
        // the expected call.
        hub.TrackEvent("m", new Dictionary<string, object> { ["n"] = 2, ["s"] = "x", ["b"] = false, ["inner"] = new Dictionary<string, object> { ["d"] = 1.5 } });
        // NaN has no JSON form, so the map cannot be written. The event then goes out by key
        // without parameters, the same way as a payload that is not JSON.
        hub.TrackEvent("bad", new Dictionary<string, object> { ["v"] = double.NaN });

        Assert.Equal(new[] { "VomaSDK.trackEvent(eventName=m, parameters={\"n\":\"2\",\"s\":\"x\",\"b\":\"False\",\"inner\":\"{\\\"d\\\":1.5}\"})", "VomaSDK.trackEventByKey(eventName=bad)" }, CallsSince(world, mark));
        // The serialiser itself keeps numbers and booleans as JSON types, so the strings seen
        // above are made later, on the way to the SDK.
        Assert.Equal("{\"n\":2,\"s\":\"x\",\"b\":false,\"inner\":{\"d\":1.5}}", TrackJson.Serialize(new Dictionary<string, object> { ["n"] = 2, ["s"] = "x", ["b"] = false, ["inner"] = new Dictionary<string, object> { ["d"] = 1.5 } }));
    }

    /// <summary>
    /// Payload, then the text expected in the log. A masked string keeps its first four characters
    /// and shows its full length: "abcdefghij" becomes "abcd***(10)", while the single character
    /// "k" shows nothing but "***(1)". The rule also applies inside nested objects and arrays, and
    /// other members such as step or level pass unchanged. Text that is not JSON is replaced as a
    /// whole by its length.
    /// </summary>
    public static TheoryData<string, string> LoggedPayloads => new()
    {
        { "{\"step\":\"Purchased\",\"receipt\":\"{\\\"Payload\\\":\\\"abcdefghijklmnop\\\"}\"}", "{\"step\":\"Purchased\",\"receipt\":\"{\\\"Pa***(30)\"}" },
        { "{\"outer\":{\"accessToken\":\"tok-123456789\"}}", "{\"outer\":{\"accessToken\":\"tok-***(13)\"}}" },
        { "{\"receipts\":[\"abcdefghij\",\"k\"]}", "{\"receipts\":[\"abcd***(10)\",\"***(1)\"]}" },
        { "GPA.receipt-as-plain-text", "(not JSON, 25 chars)" },
        { "{\"level\":3}", "{\"level\":3}" },
    };

    [Theory, MemberData(nameof(LoggedPayloads))]
    public void Tracking_log_lines_show_receipts_and_tokens_cut(string payload, string logged) =>
        Assert.Equal(logged, ServiceLogMask.Json(payload));

    /// <summary>
    /// Maps a journal name to the static instance on which a failure can be scripted. Names without
    /// an arm of their own fall to Adjust, so a misspelt one would break Adjust instead of
    /// throwing.
    /// </summary>
    private static SdkStandIn StandIn(string sdk) => sdk switch
    {
        "AppsFlyer" => AppsFlyerSdk.Instance,
        "VomaSDK" => VomaSdk.Instance,
        "ThinkingAnalytics" => ThinkingAnalyticsSdk.Instance,
        "FirebaseAnalytics" => FirebaseAnalytics.Instance,
        _ => Sdk.Adjust.AdjustSdk.Instance,
    };
}
