/*
 * Checks how the service configuration is read from its resource and which sections it registers.
 * Reading ServiceConfig.Instance loads, deciphers and parses the text; Init then fills Configs,
 * keyed by section name, with the sections in use. The order of Configs is part of the contract,
 * since the hub makes its adapters in that order. An absent resource gives null, but text that
 * cannot be read makes the Instance getter throw.
 */
using Engine.Diagnostics;
using Plinthar.Service.Config;

namespace Client.Tests.Service;

public class ServiceConfigTests
{
    [Fact]
    public void Sections_in_use_register_in_the_fixed_order_whatever_the_asset_order()
    {
        // the asset lists the sections backwards: registration follows the record, not the text
        const string reversed = """
            { "Apt": {}, "RovoSDK": {}, "Max": {}, "Facebook": {}, "Firebase": {}, "TA": {}, "AIHelp": {},
              "VomaSDK": {}, "AppsFlyer": {}, "Adjust": {}, "Admob": {} }
            """;
        using var world = new ServiceWorld(reversed);
        var config = ServiceConfig.Instance!;
        config.Init();
        // Two keys differ from the JSON members: TA registers as "ThinkingAnalytics" and Apt as
        // "AndroidPerformanceTuner", because the key is the section's name and not its member
        // name.
        Assert.Equal(
            new[] { "Admob", "Adjust", "AppsFlyer", "VomaSDK", "AIHelp", "ThinkingAnalytics", "Firebase", "Facebook", "Max", "RovoSDK", "AndroidPerformanceTuner" },
            config.Configs.Keys);
    }

    [Fact]
    public void Sections_keep_their_defaults_and_only_sections_in_use_register()
    {
        // One case per section: Adjust with values, AppsFlyer switched off, Firebase empty and so
        // on defaults, TA with a name of its own, and a member that no section knows, which is
        // ignored.
        const string json = """
            { "Adjust": { "appId": "a", "purchaseId": "tok" }, "AppsFlyer": { "isUse": false }, "Firebase": {},
              "TA": { "name": "Analytics" }, "Unknown": { "x": 1 } }
            """;
        using var world = new ServiceWorld(json);
        var config = ServiceConfig.Instance!;
        config.Init();

        Assert.Equal(new[] { "Adjust", "Analytics", "Firebase" }, config.Configs.Keys);
        Assert.IsType<ServiceConfigFirebase>(config.Configs["Firebase"]);
        // An empty section counts as in use; only an explicit false keeps a section out.
        Assert.True(config.Configs["Firebase"].isUse);
        Assert.Null(config.VomaSDK);
        var adjust = (ServiceConfigAdjust)config.Configs["Adjust"];
        // The member "purchaseId" is found under the key "purchase". The key is case sensitive,
        // and a miss or a null key gives an empty string, not null.
        Assert.Equal(("tok", "", ""), (adjust.GetValue("purchase"), adjust.GetValue("Purchase"), adjust.GetValue(null)));
    }

    [Fact]
    public void A_duplicate_section_name_skips_that_section_only()
    {
        // VomaSDK renamed "Adjust" clashes with the real Adjust; the sections after it still register
        const string json = """{ "Adjust": {}, "VomaSDK": { "name": "Adjust" }, "Firebase": {}, "RovoSDK": {} }""";
        using var world = new ServiceWorld(json);
        var config = ServiceConfig.Instance!;
        config.Init();

        // Adjust comes first in the fixed order and keeps the name; the clashing section is
        // reported and left out, and the loop goes on to Firebase and RovoSDK.
        Assert.Equal(new[] { "Adjust", "Firebase", "RovoSDK" }, config.Configs.Keys);
        Assert.IsType<ServiceConfigAdjust>(config.Configs["Adjust"]);
        Assert.True(world.Log.Contains(LogLevel.Error, "two service sections are named \"Adjust\""));
    }

    [Fact]
    public void A_missing_resource_is_tried_again_on_every_use_until_it_appears()
    {
        using var world = new ServiceWorld(config: null);
        Assert.Null(ServiceConfig.Instance);
        world.SetConfig("""{ "Firebase": {} }""");
        // Loaded resources are dropped so that the new text can be found. The earlier null from
        // Instance must not have been remembered, or the next read would still give null.
        world.Runtime.Resources.UnloadAll();
        Assert.NotNull(ServiceConfig.Instance);
    }

    /// <summary>
    /// Enciphered rows get past the deciphering and fail when the JSON is read; the others fail
    /// before that.
    /// </summary>
    public static TheoryData<string, bool> Unreadable => new()
    {
        // stored text, whether it is enciphered first
        { "not Base64 at all!", false },
        { Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }), false },   // not our cipher
        { "{ \"Adjust\": ", true },                                   // deciphers, but is cut short
        { "{ \"Adjust\": { \"isUse\": \"yes\" } }", true },              // a member of the wrong JSON type
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void A_text_that_does_not_decipher_or_read_throws_for_the_hub_to_report(string stored, bool encipher)
    {
        using var world = new ServiceWorld(config: null);
        world.Resources.Set(ServiceConfig.ResPath, encipher ? Plinthar.Core.UtilsEncryption.ToProtectString(stored) : stored);
        // The getter itself throws. Any exception type is accepted, because the rows fail at
        // different stages.
        Assert.ThrowsAny<Exception>(() => ServiceConfig.Instance);
    }
}
