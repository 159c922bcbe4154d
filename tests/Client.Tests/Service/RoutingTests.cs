/*
 * Checks the table that decides which SDKs a routed event reaches. The table is JSON text given to
 * ServiceWorld and read when the hub starts; its rows are stored and looked up under a normalised
 * name. OnThirdPartyTracking obeys the flags of the row it finds, while TrackEvent reaches the
 * SDKs even without a table. A bad table costs only the rows from the fault onwards and must not
 * stop the start of the services.
 */
using Engine.Diagnostics;
using Plinthar.Service.Base;

namespace Client.Tests.Service;

public class RoutingTests
{
    /// <summary>
    /// The first two names both normalise to "logind2" and so compete for one key, and the last row
    /// has no name at all. Purchase_099 is the one row for Adjust alone.
    /// </summary>
    private const string Table = """
        [
          { "name": "Login_D2", "facebook": true, "firebase": true, "adjust": true, "adjust_token": "tokd2" },
          { "name": "login_d2", "facebook": false, "firebase": true, "adjust": false },
          { "name": "Purchase_099", "facebook": false, "firebase": false, "adjust": true, "adjust_token": "tok099" },
          { "name": "", "facebook": true, "firebase": true, "adjust": true }
        ]
        """;

    /// <summary>
    /// Two spellings that differ only in case, underscores or dots are one event. A name made of
    /// nothing else, like null, gives the empty key, which finds no row.
    /// </summary>
    [Theory]
    [InlineData("Login_D2", "logind2")]
    [InlineData("login.d2", "logind2")]
    [InlineData("LOGIND2", "logind2")]
    [InlineData("_._", "")]
    [InlineData(null, "")]
    public void Event_names_normalise_without_underscores_and_dots_in_lower_case(string? name, string key) =>
        Assert.Equal(key, ThirdPartyTrackingConfig.NormaliseKey(name));

    [Fact]
    public void A_later_row_with_the_same_key_replaces_the_earlier_and_empty_names_are_ignored()
    {
        using var world = new ServiceWorld(routing: Table);
        var hub = world.Start();
        var row = hub.GetThirdPartyTrackingConfig("LOGIN.D2")!;

        // The later row replaces the earlier one whole, with no merging: Facebook goes from true
        // to false and the token "tokd2" is gone.
        Assert.Equal(("logind2", true, false, false, (string?)null), (row.eventName, row.enableFirebase, row.enableAdjust, row.enableFacebook, row.adjustEventToken));
        Assert.Null(hub.GetThirdPartyTrackingConfig(""));
        Assert.Null(hub.GetThirdPartyTrackingConfig("Login_D7"));
    }

    [Fact]
    public void A_routed_event_reaches_only_the_sdks_its_row_names_under_the_name_as_given()
    {
        using var world = new ServiceWorld(routing: Table);
        var hub = world.Start();
        // The dot matters: the lookup finds the row under "logind2", yet Firebase must receive
        // "Login.D2" as the caller wrote it. The null map becomes an empty parameter list.
        hub.OnThirdPartyTracking("Login.D2", null);
        hub.OnThirdPartyTracking("Purchase_099", new Dictionary<string, string> { ["from"] = "test" });
        hub.OnThirdPartyTracking("never_routed", null);

        Assert.Contains("logEvent(name=Login.D2, parameters=[])", world.Calls("FirebaseAnalytics"));
        var adjust = world.Calls("Adjust").Where(c => c.StartsWith("trackEvent", StringComparison.Ordinal)).ToList();
        // One call in all: the row for Login.D2 has Adjust switched off, and the row for
        // Purchase_099 sends its token instead of the name.
        Assert.Equal(new[] { "trackEvent(event=tok099, partnerParameters={\"from\":\"test\"})" }, adjust);
        Assert.DoesNotContain(world.Journal.Entries, e => e.ToString().Contains("never_routed", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_routing_table_routed_events_go_nowhere_and_fanned_out_events_still_arrive()
    {
        using var world = new ServiceWorld(routing: null);
        var hub = world.Start();
        hub.OnThirdPartyTracking("Login_D2", null);
        hub.TrackEvent("Login_D2", "");

        // Both calls use the same name, so a single logEvent shows that the routed one was dropped
        // and the one from TrackEvent arrived.
        Assert.Equal(new[] { "logEvent(name=Login_D2, parameters=[])" }, world.Calls("FirebaseAnalytics").Where(c => c.StartsWith("logEvent", StringComparison.Ordinal)));
        Assert.Single(world.Calls("VomaSDK"), c => c == "trackEventByKey(eventName=Login_D2)");
    }

    /// <summary>
    /// Good rows are named "A" and the row that breaks is named "B" or has no name, which is what
    /// the two lookups in the test rely on. The count is 0 or 1, as the test only asks whether "A"
    /// is there.
    /// </summary>
    public static TheoryData<string, int> BadTables => new()
    {
        // table, rows kept before the bad one
        { "{ \"name\": \"Login_D2\" }", 0 },                                                                         // not an array
        { "[ { \"name\": \"A\", \"facebook\": true, \"firebase\": true, \"adjust\": true }, 7 ]", 1 },                 // an element that is no object
        { "[ { \"name\": \"A\", \"facebook\": true, \"firebase\": true, \"adjust\": true }, { \"name\": \"B\", \"facebook\": true, \"firebase\": true } ]", 1 },   // a missing flag
        { "[ { \"name\": \"A\", \"facebook\": true, \"firebase\": true, \"adjust\": true }, { \"name\": \"B\", \"facebook\": 1, \"firebase\": true, \"adjust\": true } ]", 1 },   // a flag that is no boolean
        { "[ { \"name\": ", 0 },                                                                                     // cut short
    };

    [Theory, MemberData(nameof(BadTables))]
    public void A_bad_routing_table_is_reported_keeps_the_rows_before_it_and_the_services_still_start(string table, int kept)
    {
        using var world = new ServiceWorld(routing: table);
        var hub = world.Start();

        // Rows are stored as they are read, so "A" survives a fault that comes after it, while a
        // faulty "B" is not stored in part.
        Assert.Equal(kept == 1, hub.GetThirdPartyTrackingConfig("A") is not null);
        Assert.Null(hub.GetThirdPartyTrackingConfig("B"));
        Assert.True(world.Log.Contains(LogLevel.Error, "the event routing table \"third_party_event\" cannot be read"));
        // Ten is the full set of adapters of the default world, so none was lost to the bad table.
        Assert.Equal(10, hub.Services.Count);
        Assert.True(hub.ServiceUMP!.Initialise);
    }
}
