/*
 * Pins the JSON text of the global profile and the rules for what counts as a change to it. Tests
 * write through the record's setters and maps, then look at the text from ToJson or at the one
 * SaveToLocal leaves in the preferences, and read it back through FromJson or a restart.
 * LocalVersion and the two sync flags show which writes counted. The exact text matters because
 * saved profiles are read back by the same field names.
 */
using System.Text.Json;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;

namespace Client.Tests.Profile;

public class ProfileRecordTests
{
    /// <summary>
    /// Holds the expected text with the order of parts and fields fixed. UPDATED is a marker that
    /// each test replaces with 0 or the save time. The last login is 0 because a start without a
    /// stored profile records no login.
    /// </summary>
    private const string FreshText =
        "{\"ProfileGlobal\":{"
        + "\"baseData\":{\"playerId\":0,\"installedAt\":0,\"updatedAt\":UPDATED,\"lastLoginAt\":0,\"lastLoginInterval\":0,\"buildCode\":\"\",\"platform\":0,\"country\":\"\",\"countryEx\":\"\",\"region\":\"\",\"timeZone\":\"\"},"
        + "\"deviceData\":{\"deviceId\":\"\",\"adid\":\"\",\"idfa\":\"\",\"gaid\":\"\",\"deviceModel\":\"\",\"deviceType\":\"\",\"deviceMemory\":\"\"},"
        + "\"channelData\":{\"tracker\":\"\",\"network\":\"\",\"campaign\":\"\",\"adGroup\":\"\",\"creative\":\"\",\"clickLabel\":\"\"},"
        + "\"serviceData\":{\"facebookId\":\"\",\"facebookName\":\"\",\"facebookEmail\":\"\",\"appleAccountId\":\"\",\"appleName\":\"\",\"appleEmail\":\"\",\"adjustId\":\"\",\"firebaseId\":\"\"},"
        + "\"adData\":{\"adCountResetTime\":0,\"adCountStageState\":0,\"adRewardWatchedCount\":0},"
        + "\"paymentData\":{\"activeTimeLast\":0,\"activeDaysTotal\":0,\"activeDaysContinuous\":0,\"activePaid\":0,\"activePaidDays\":{},\"paidCount\":0,\"paidTotal\":0,\"paidTimeFirst\":0,\"paidTimeLast\":0},"
        + "\"extensions\":{}}}";

    [Fact]
    public void A_fresh_profile_writes_every_field_in_order_in_both_forms()
    {
        using var f = new ProfileFixture();
        f.Start();
        // Before any save updatedAt is still 0; SaveToLocal then stamps it with the clock's
        // milliseconds.
        Assert.Equal(FreshText.Replace("UPDATED", "0"), f.Hub.ToJson());
        f.Hub.SaveToLocal(false);
        Assert.Equal(FreshText.Replace("UPDATED", f.Environment.NowMs.ToString()), f.Stored(ProfileHub.StorageKey));
        Assert.Equal(0UL, f.Hub.LocalVersion);   // the save's time stamp is not a change
    }

    [Fact]
    public void A_filled_profile_reads_back_to_the_same_text_without_counting()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        g.PlayerId = ulong.MaxValue;                   // unsigned 64-bit in full
        g.AdCountResetTime = -5;
        g.FacebookName = "Zoë \"Z\" <世界>";           // quotes escaped, the rest as it stands
        g.FirebaseInstanceId = "fb-token";
        g.Marketing.Campaign = "spring";
        g.ActiveData.ActiveDaysTotal = 12;
        // Day 10 goes in before day 3, and the check on the saved text expects that order, so
        // entries are written as inserted and not sorted by day.
        g.ActiveRevenue[10] = 499;
        g.ActiveRevenue[3] = 99;
        g.Extensions["level"] = "7";
        f.Hub.SaveToLocal(true);
        string saved = f.Stored(ProfileHub.StorageKey);
        Assert.Contains("\"facebookName\":\"Zoë \\\"Z\\\" <世界>\"", saved);
        Assert.Contains("\"activePaidDays\":{\"10\":499,\"3\":99}", saved);
        Assert.Contains("\"playerId\":18446744073709551615", saved);
        ulong version = f.Hub.LocalVersion;

        // The restart drops the hub but keeps the preferences, so everything checked from here on
        // comes from the saved text.
        var again = f.Restart();
        Assert.Equal(version, f.Hub.LocalVersion);     // reading and the login update after it do not count
        Assert.Equal(ulong.MaxValue, again.PlayerId);
        Assert.Equal("Zoë \"Z\" <世界>", again.FacebookName);
        Assert.Equal(99UL, again.ActiveRevenue[3]);
        Assert.Equal("7", again.Extensions["level"]);
        Assert.Equal("fb-token", again.FirebaseInstanceId);
        Assert.Equal(f.Environment.NowMs / 1000, again.LastLoginAt);
        // Moving the clock by one second gives the second save a different time stamp, so the
        // comparison below can tell the two apart.
        f.Environment.Now = f.Environment.Now.AddSeconds(1);
        f.Hub.SaveToLocal(false);
        // Only two values may differ from the first save: the login time, which was 0, and
        // updatedAt, whose old value is the present clock minus 1000 ms. The login interval stays
        // 0, so a previous login of 0 records no gap.
        Assert.Equal(saved.Replace("\"lastLoginAt\":0", $"\"lastLoginAt\":{again.LastLoginAt}")
            .Replace($"\"updatedAt\":{f.Environment.NowMs - 1000}", $"\"updatedAt\":{f.Environment.NowMs}"), f.Stored(ProfileHub.StorageKey));
    }

    /// <summary>
    /// A row holds a label, a change to a fresh profile, the expected version rise and the expected
    /// SyncForce and SyncForceRemote. The flags depend on which field or map is written. An absent
    /// key counts as a change even when 0 is written to it, as in the new revenue day.
    /// </summary>
    public static TheoryData<string, Action<ProfileGlobal>, ulong, bool, bool> Changes => new()
    {
        { "new player id: saved at once", g => g.PlayerId = 42, 1, true, false },
        { "country: counted only", g => g.Country = "FR", 1, false, false },
        { "same country twice: counted once", g => { g.Country = "FR"; g.Country = "FR"; }, 1, false, false },
        { "equal value: nothing", g => g.Country = "", 0, false, false },
        { "null over empty: a change", g => g.Region = null, 1, false, false },
        { "device id: saved at once", g => g.DeviceId = "dev", 1, true, false },
        { "paid total: saved at once", g => g.RevenueUSDCents = 5, 1, true, false },
        { "new script key: saved and pushed", g => g.Extensions["k"] = "v", 1, true, true },
        { "script key rewritten equal: nothing", g => { g.Extensions.Add("k", "v"); g.Extensions["k"] = "v"; }, 1, true, true },
        { "new revenue day: counted only", g => g.ActiveRevenue[4] = 0, 1, false, false },
        { "removing an absent key still counts", g => g.Extensions.Remove("none"), 1, true, true },
        { "clearing an empty map still counts", g => g.Extensions.Clear(), 1, true, true },
        { "channel part through its own setter", g => g.Marketing.Network = "ads", 1, false, false },
    };

    [Theory, MemberData(nameof(Changes))]
    public void Each_changing_write_raises_the_local_version(string why, Action<ProfileGlobal> change, ulong raised, bool syncForce, bool syncForceRemote)
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        change(g);
        // Absolute values can be compared because a fresh start leaves the version at 0 and both
        // flags down.
        Assert.True((raised, syncForce, syncForceRemote) == (f.Hub.LocalVersion, f.Hub.SyncForce, f.Hub.SyncForceRemote), why);
    }

    [Fact]
    public void Adding_an_existing_key_fails_without_counting()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        g.Extensions.Add("k", "v");
        // The exception comes before the counting, so the version stays at the 1 from the first
        // Add.
        Assert.Throws<ArgumentException>(() => g.Extensions.Add("k", "w"));
        Assert.Equal(1UL, f.Hub.LocalVersion);
        Assert.Equal("v", g.Extensions["k"]);
    }

    [Fact]
    public void A_null_text_is_left_out_locally_sent_as_null_and_reloads_empty()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        g.TimeZone = null;
        // The two forms treat null differently: ToJson writes it out, the local save omits the
        // field. After a restart the field therefore keeps its initial empty text.
        Assert.Contains("\"timeZone\":null", f.Hub.ToJson());
        f.Hub.SaveToLocal(true);
        Assert.DoesNotContain("timeZone", f.Stored(ProfileHub.StorageKey));
        Assert.Equal("", f.Restart().TimeZone);
    }

    [Fact]
    public void Reading_fills_in_place_and_leaves_what_the_text_does_not_name()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        g.AdRewardWatchedCount = 3;
        g.Country = "FR";
        g.Extensions["keep"] = "1";
        ulong version = f.Hub.LocalVersion;
        // Covers a partial text in one go: names the record does not know are skipped, nulls
        // change nothing, and map entries are added to those present.
        f.Hub.FromJson("""{"Other":{"x":1},"ProfileGlobal":{"baseData":{"country":"DE","region":null,"unknown":5},"adData":null,"extensions":{"new":"2"},"more":[1]}}""");
        Assert.Equal("DE", g.Country);
        Assert.Equal("", g.Region);                    // null leaves the field
        Assert.Equal(3, g.AdRewardWatchedCount);       // no "adData": counters stay
        Assert.Equal(("1", "2"), (g.Extensions["keep"], g.Extensions["new"]));   // a map adds its entries
        // The login update counts here, unlike the one made while the hub starts, which leaves the
        // version as stored.
        Assert.Equal(version + 1, f.Hub.LocalVersion); // only the login time update after the read counts
    }

    /// <summary>
    /// Each text fails in a different way. The third has a good country ahead of the bad player id,
    /// so a reader that filled fields as it went would leave DE behind.
    /// </summary>
    public static TheoryData<string, string> Misfits => new()
    {
        { "not JSON", "{\"ProfileGlobal\":" },
        { "top level is an array", "[1]" },
        { "text where a number belongs", """{"ProfileGlobal":{"baseData":{"country":"DE","playerId":"12"}}}""" },
        { "negative into unsigned", """{"ProfileGlobal":{"paymentData":{"paidTotal":-1}}}""" },
        { "fraction into integer", """{"ProfileGlobal":{"adData":{"adCountStageState":1.5}}}""" },
        { "day key that is no number", """{"ProfileGlobal":{"paymentData":{"activePaidDays":{"x":1}}}}""" },
        { "part that is no object", """{"ProfileGlobal":{"deviceData":"abc"}}""" },
    };

    [Theory, MemberData(nameof(Misfits))]
    public void A_text_that_does_not_fit_fails_before_any_record_changes(string why, string text)
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        g.Country = "FR";
        ulong version = f.Hub.LocalVersion;
        // The exception is captured first because either of two types is accepted, depending on
        // the kind of misfit.
        var error = Record.Exception(() => f.Hub.FromJson(text));
        Assert.True(error is JsonException or FormatException, why);
        Assert.Equal(("FR", 0UL, version), (g.Country, g.PlayerId, f.Hub.LocalVersion));
    }

    [Fact]
    public void Clear_resets_everything_through_the_setters()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        g.PlayerId = 9;
        g.Country = "FR";
        g.AdCountStageState = 2;
        g.Marketing.Tracker = "t";
        g.ActiveData.ActivePaid = 100;
        g.ActiveRevenue[1] = 100;
        g.Extensions["a"] = "b";
        // The save stamps updatedAt, which gives Clear a sixth value to reset besides the five
        // fields set above.
        f.Hub.SaveToLocal(false);
        // The writes above raised both flags; they are lowered so that the check at the end sees
        // only what Clear does.
        f.Hub.SyncForce = f.Hub.SyncForceRemote = false;
        ulong before = f.Hub.LocalVersion;
        f.Hub.Clear();
        Assert.Equal(FreshText.Replace("UPDATED", "0"), f.Hub.ToJson());
        // six values that really changed (updatedAt too), the day map twice and the script map once
        Assert.Equal(before + 9, f.Hub.LocalVersion);
        Assert.True(f.Hub.SyncForce && f.Hub.SyncForceRemote);
    }
}
