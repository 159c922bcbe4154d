/*
 * Checks the life of the hub: which adapters Init makes and in what order, what it does when a
 * part is missing or broken, and how it ticks the adapters each frame. Start brings the hub up,
 * Settle then runs frames, and the tests read hub.Services, the log and the SDK journal. The rule
 * behind most of the failure cases is that the consent adapter must be made and must finish,
 * because start-up waits for its Initialise flag. Failures that concern start-up are therefore
 * scripted before Start or Init.
 */
using System.Globalization;
using Engine.Diagnostics;
using Plinthar.Service;
using Plinthar.Service.Base;
using Sdk.Adjust;
using Sdk.Firebase;
using Sdk.Journal;
using Sdk.Rovo;
using Sdk.Ump;

namespace Client.Tests.Service;

public class ServiceHubTests
{
    /// <summary>
    /// The order is compared, not just the content. The first six are the tracking adapters, which
    /// the slice [..6] relies on; the last three are made even without a configuration.
    /// </summary>
    private static readonly string[] EveryAdapter =
    {
        "Adjust", "AppsFlyer", "VomaSDK", "ThinkingAnalytics", "Firebase", "Facebook", "RovoSDK", "ServiceDeepLink", "ServiceGooglePlay", "ServiceUMP",
    };

    private static List<string> Names(IEnumerable<ServiceBase> services) => services.Select(s => s.Name).ToList();

    [Fact]
    public void Adapters_are_made_in_the_configuration_order_then_deep_links_review_and_consent()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();

        Assert.Equal(EveryAdapter, Names(hub.Services));
        Assert.Equal(EveryAdapter[..6], Names(hub.TrackServices.Cast<ServiceBase>()));
        // Index 3 is ThinkingAnalytics in the list above; the property must hold the same object
        // and not a second adapter.
        Assert.Same(hub.Services[3], hub.ServiceThinkingAnalytics);
        Assert.Null(hub.ServiceApple);
        // each SDK was started when its adapter was made, in the same order
        var firstCalls = new List<string>();
        // Collects each SDK's name at its first call, which gives the order in which the SDKs were
        // first used, however many calls each one made.
        foreach (var entry in world.Journal.Entries)
        {
            if (entry.Kind == SdkEntryKind.Call && !firstCalls.Contains(entry.Sdk))
            {
                firstCalls.Add(entry.Sdk);
            }
        }
        // The deep link and review adapters put no SDK name between RovoSDK and UMP, so eight
        // names are enough to cover the start of ten adapters.
        Assert.Equal(new[] { "Adjust", "AppsFlyer", "VomaSDK", "ThinkingAnalytics", "Firebase", "Facebook", "RovoSDK", "UMP" }, firstCalls.Take(8));
        Assert.True(hub.ServiceUMP!.Initialise);
    }

    [Fact]
    public void A_second_Init_makes_nothing_twice()
    {
        using var world = new ServiceWorld();
        var hub = world.Start();
        hub.Init();
        // Runs further frames, so that a second start that came late would show up as well.
        world.Settle();
        Assert.Equal(EveryAdapter, Names(hub.Services));
        Assert.Single(world.Calls("Adjust"), c => c.StartsWith("start(", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_sets_the_english_culture_and_the_client_version_on_every_tracking_adapter()
    {
        using var world = new ServiceWorld();
        // German writes 0.5 as "0,5", which would change the text of numbers sent to the SDKs. It
        // is set before Start, since Init is what has to replace it.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        world.Start();

        Assert.Equal("en", CultureInfo.CurrentCulture.Name);
        Assert.Equal("0.5", 0.5.ToString(CultureInfo.CurrentCulture));
        // the platform bridge's version, read once per process
        Assert.Contains("userSet(properties={\"Client_Version\":\"" + ServiceCorvelle.GetAppVersionName() + "\"})", world.Calls("ThinkingAnalytics"));
        // The build is compared without quotes, as a JSON number, while the version above is a
        // quoted string.
        Assert.Contains("userSet(properties={\"Client_Build\":" + ServiceCorvelle.GetAppVersionCode() + "})", world.Calls("ThinkingAnalytics"));
    }

    [Fact]
    public void A_section_not_in_use_gets_no_adapter_and_no_tracking()
    {
        using var world = new ServiceWorld("""{ "Adjust": { "isUse": false, "appId": "x" }, "Firebase": {} }""");
        var hub = world.Start();
        hub.TrackEvent("level_up", "{}");

        Assert.Null(hub.ServiceAdjust);
        Assert.Equal(new[] { "Firebase", "ServiceDeepLink", "ServiceGooglePlay", "ServiceUMP" }, Names(hub.Services));
        // Looks at all the journal entries for Adjust, not only the calls, so the SDK must not
        // have been touched in any way.
        Assert.Empty(world.Journal.Of("Adjust"));
    }

    [Fact]
    public void An_adapter_given_a_section_of_another_kind_stays_registered_and_leaves_its_sdk_alone()
    {
        // the VomaSDK record renamed "Adjust" makes the Adjust adapter, which cannot use it
        using var world = new ServiceWorld("""{ "VomaSDK": { "name": "Adjust" } }""");
        // The adapter is chosen by the section's name, while its settings need the matching record
        // type. Here the name fits and the type does not, so the adapter logs an error and skips
        // the SDK start.
        var hub = world.Start();

        Assert.NotNull(hub.ServiceAdjust);
        Assert.Null(hub.ServiceVomaSDK);
        // It stays in the list, unlike an adapter whose SDK throws while starting, which is
        // dropped.
        Assert.Contains(hub.ServiceAdjust, hub.Services);
        Assert.True(world.Log.Contains(LogLevel.Error, "config Adjust is null. please check"));
        Assert.DoesNotContain(world.Calls("Adjust"), c => c.StartsWith("start(", StringComparison.Ordinal));
    }

    /// <summary>
    /// An adapter whose own start fails is missing from the expected list, but the consent adapter
    /// stays in it even when its platform fails. A broken configuration leaves just the three
    /// adapters that need no section.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        // what goes wrong, the adapters that are made anyway
        { "no configuration", new[] { "ServiceDeepLink", "ServiceGooglePlay", "ServiceUMP" } },
        { "configuration does not decipher", new[] { "ServiceDeepLink", "ServiceGooglePlay", "ServiceUMP" } },
        { "routing table does not parse", EveryAdapter },
        { "Adjust fails to start", EveryAdapter.Where(n => n != "Adjust").ToArray() },
        { "Firebase fails to start", EveryAdapter.Where(n => n != "Firebase").ToArray() },
        { "consent platform fails", EveryAdapter },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_missing_or_failing_part_never_keeps_the_consent_adapter_from_being_made(string failure, string[] made)
    {
        using var world = new ServiceWorld();
        // Sets up the failure before Start, which is when Init reads the configuration and starts
        // the SDKs. A text without a case would test a healthy world.
        switch (failure)
        {
            case "no configuration":
                world.SetConfig(null);
                break;
            case "configuration does not decipher":
                // Goes straight to the resource path, so that the text is stored as it stands.
                world.Resources.Set(Plinthar.Service.Config.ServiceConfig.ResPath, "garbage, not the string protection");
                break;
            case "routing table does not parse":
                world.SetRouting("[ { \"name\": \"Login_D2\" ");
                break;
            case "Adjust fails to start":
                AdjustSdk.Instance.FailOn("start");
                break;
            case "Firebase fails to start":
                FirebaseApp.Instance.FailOn("checkAndFixDependenciesAsync");
                break;
            case "consent platform fails":
                ConsentPlatform.Instance.FailOn("update");
                break;
        }
        var hub = world.Start();

        Assert.Equal(made, Names(hub.Services));
        // start-up's wait ends, and the adapters that started are ticked every frame
        Assert.True(hub.ServiceUMP!.Initialise);
        // A missing configuration is exempt from this check; for the other failures an error line
        // starting with the hub's tag is required.
        if (failure != "no configuration")
        {
            Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(ServiceHub.TAG, StringComparison.Ordinal));
        }
        // Created after Start, so its counter begins at 0 and the two frames of Settle(2) must
        // give exactly 2. That proves the failure did not stop the frame loop.
        var probe = hub.CreateService<CountingAdapter>(null);
        world.Settle(2);
        Assert.Equal(2, probe.Ticks);
    }

    [Fact]
    public void A_consent_adapter_that_cannot_start_ends_the_flow_and_denies_consent()
    {
        using var world = new ServiceWorld();
        ConsentPlatform.Instance.FailOn("update");
        // Init is called directly, with no Settle after it, so the assertions see the state before
        // any later frame could end the flow.
        world.Hub.Init();

        // ended within Init: the wait does not depend on any answer
        Assert.True(world.Hub.ServiceUMP!.Initialise);
        Assert.False(RovoSdk.Instance.Consent);
        // All four consent types must be denied explicitly: a flow that fails may not leave
        // consent open or unanswered.
        Assert.Contains("setConsent(AdStorage=Denied, AnalyticsStorage=Denied, AdUserData=Denied, AdPersonalization=Denied)", world.Calls("FirebaseAnalytics"));
    }

    [Fact]
    public void An_adapter_that_fails_every_tick_is_reported_once_and_the_ones_after_it_still_tick()
    {
        using var world = new ServiceWorld(config: null);
        var hub = world.Start();
        // Added before the counter on purpose: an exception that ended the loop would leave the
        // counter at 0 instead of 3.
        hub.CreateService<FailingTickAdapter>(null);
        var after = hub.CreateService<CountingAdapter>(null);
        world.Settle(3);

        Assert.Equal(3, after.Ticks);
        // The adapter throws in each of the three frames, but only the first failure may be
        // logged, or the log would fill at frame rate.
        Assert.Single(world.Log.Lines, l => l.Message.Contains("Update of FailingTickAdapter failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts its own updates, so a test can tell how many frames reached the end of the list.
    /// </summary>
    private sealed class CountingAdapter : ServiceBase
    {
        public int Ticks { get; private set; }

        public override void Update(float timeDelta) => Ticks++;
    }

    /// <summary>
    /// Throws on each update, to show that the hub contains the failure of one adapter.
    /// </summary>
    private sealed class FailingTickAdapter : ServiceBase
    {
        public override void Update(float timeDelta) => throw new InvalidOperationException("broken tick");
    }
}
