/*
 * Follows the consent decision from the UMP platform to the SDKs that depend on it. The outcome
 * test sets up ConsentPlatform, lets world.Start run the flow, and reads the result from the SDK
 * singletons and the journal. Another test replaces Start by its single steps, Init, the workers
 * and one frame, to see on which thread and in which order things happen.
 */
using Sdk.AppsFlyer;
using Sdk.Rovo;
using Sdk.Ump;

namespace Client.Tests.Service;

public class ConsentTests
{
    public static TheoryData<string, bool, bool, string, bool> Outcomes => new()
    {
        // case, AppsFlyer started, consent given, Firebase consent, ad SDK consent
        { "not required", true, true, "Granted", true },
        { "required and given", true, true, "Granted", true },
        { "required and refused", true, false, "Denied", false },
        { "update fails", false, false, "Denied", false },        // without a decision the SDKs would keep their granted defaults
        { "form fails", false, false, "Denied", false },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public void The_consent_outcome_starts_AppsFlyer_and_reaches_Firebase_and_the_ad_sdk(string outcome, bool started, bool consents, string firebase, bool ads)
    {
        using var world = new ServiceWorld();
        var platform = ConsentPlatform.Instance;
        // "not required" does not start with "required", so it gets no form, while "form fails"
        // needs one to be asked for.
        platform.FormRequired = outcome.StartsWith("required", StringComparison.Ordinal) || outcome == "form fails";
        platform.UserConsents = consents;
        platform.UpdateError = outcome == "update fails" ? new FormError(2, "no network") : null;
        platform.FormError = outcome == "form fails" ? new FormError(7, "form unavailable") : null;
        var hub = world.Start();

        // Initialise turns true even when the update or the form fails, so a failure still ends
        // the flow.
        Assert.True(hub.ServiceUMP!.Initialise);
        Assert.Equal(started, AppsFlyerSdk.Instance.Started);
        Assert.Equal(ads, RovoSdk.Instance.Consent);
        Assert.Contains($"setConsent(AdStorage={firebase}, AnalyticsStorage={firebase}, AdUserData={firebase}, AdPersonalization={firebase})", world.Calls("FirebaseAnalytics"));
    }

    [Fact]
    public void The_platform_answers_on_its_thread_and_the_flow_ends_on_the_main_thread_in_order()
    {
        using var world = new ServiceWorld();
        var hub = world.Hub;
        hub.Init();
        Assert.False(hub.ServiceUMP!.Initialise);

        // Runs the platform's callbacks but no frame, so what they hand over to the main thread is
        // still pending.
        world.Sdk.Dispatcher.RunWorkers();
        var answers = world.Journal.Of("UMP").Where(e => e.Kind == Sdk.Journal.SdkEntryKind.Callback).ToList();
        Assert.Equal(new[] { "onConsentInfoUpdated", "onConsentFormDismissed" }, answers.Select(e => e.Name));
        Assert.All(answers, e => Assert.Equal("worker", e.Thread));
        // nothing of the end of the flow has happened off the main thread
        Assert.False(hub.ServiceUMP.Initialise);
        Assert.False(AppsFlyerSdk.Instance.Started);

        world.Runtime.Step(1f / 60f);
        Assert.True(hub.ServiceUMP.Initialise);
        // Only the three closing calls are picked, and their journal order is the rule: AppsFlyer
        // starts, then Firebase and last the ad SDK learn the decision.
        var end = world.Journal.Entries.Where(e => e.Name is "startSDK" or "setConsent" or "grantConsent").ToList();
        Assert.Equal(new[] { "AppsFlyer", "FirebaseAnalytics", "RovoSDK" }, end.Select(e => e.Sdk));
        Assert.All(end, e => Assert.Equal("main", e.Thread));
    }

    [Fact]
    public void Without_AppsFlyer_the_flow_still_ends_and_the_decision_is_still_passed_on()
    {
        // The configuration leaves out AppsFlyer, so its service is null and the flow must skip
        // that step instead of stopping there.
        using var world = new ServiceWorld("""{ "Firebase": {}, "RovoSDK": {} }""");
        var hub = world.Start();

        Assert.Null(hub.ServiceAppsFlyer);
        Assert.True(hub.ServiceUMP!.Initialise);
        Assert.True(RovoSdk.Instance.Consent);
        Assert.Empty(world.Journal.Of("AppsFlyer"));
    }
}
