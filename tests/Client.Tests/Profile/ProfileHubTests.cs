/*
 * Drives the profile hub frame by frame and checks when it saves locally, pushes to the backend,
 * refreshes device facts and adjusts a loaded profile. Stored text and device settings that matter
 * to loading are put in place before Start, because Init reads them. After that a test changes the
 * record, runs frames, and looks for the storage key or the push count. Frames only feed elapsed
 * seconds to the hub; the fixture's clock stands still unless a test moves it.
 */
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Protocol;

namespace Client.Tests.Profile;

public class ProfileHubTests
{
    /// <summary>
    /// A quarter is exact in binary floating point, so 4 frames make exactly 1 second and 120
    /// exactly 30, which lets the tests stop right on a limit.
    /// </summary>
    private const float Frame = 0.25f;

    [Fact]
    public void First_start_stores_zero_versions_and_saves_the_first_change_after_a_second()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        Assert.Equal((0UL, 0UL, 0UL), (f.Hub.LocalVersion, f.Hub.RemoteVer, f.Hub.SyncRemoteVer));
        // Comparing protected texts works only because the protection gives the same output for
        // the same input.
        Assert.Equal(UtilsEncryption.ToProtectString("0"), f.Preferences.GetString(ProfileHub.RemoteVersionKey));
        Assert.Equal(UtilsEncryption.ToProtectString("0"), f.Preferences.GetString(ProfileHub.SyncRemoteVersionKey));
        Assert.False(f.Preferences.HasKey(ProfileHub.StorageKey));

        // Country only counts and forces nothing, so the save waits for the timer, which has to
        // pass one second: 4 frames give 1.0, the fifth gives 1.25.
        g.Country = "FR";
        f.Frames(4, Frame);                            // exactly one second: not yet
        Assert.False(f.Preferences.HasKey(ProfileHub.StorageKey));
        f.Frames(1, Frame);
        Assert.Contains("\"country\":\"FR\"", f.Stored(ProfileHub.StorageKey));
        Assert.Equal("1", f.Stored(ProfileHub.LocalVersionKey));
    }

    [Fact]
    public void A_forced_save_goes_out_on_the_next_frame_and_a_quiet_profile_is_not_rewritten()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        // A new player id raises SyncForce, so a frame of 0.01 seconds is enough for the save.
        g.PlayerId = 5;
        f.Frames(1, 0.01f);
        Assert.Contains("\"playerId\":5", f.Stored(ProfileHub.StorageKey));
        f.Frames(12, Frame);                           // the first refresh fills the device facts, saved a second later
        // With the key deleted, any later save would make it reappear, so its absence after ten
        // more seconds proves that nothing was rewritten.
        f.Preferences.DeleteKey(ProfileHub.StorageKey);
        f.Frames(40, Frame);                           // later refreshes change nothing
        Assert.False(f.Preferences.HasKey(ProfileHub.StorageKey));
        g.Region = "EU";
        f.Frames(1, Frame);                            // the tick kept running: the first change after a quiet spell is saved at once
        Assert.True(f.Preferences.HasKey(ProfileHub.StorageKey));
    }

    [Fact]
    public void Stored_versions_come_back_exactly()
    {
        using var f = new ProfileFixture();
        // The largest unsigned 64-bit value would wrap to zero on one counted change, so the check
        // below also shows that loading counts none.
        f.Store(ProfileHub.LocalVersionKey, "18446744073709551615");
        f.Store(ProfileHub.RemoteVersionKey, "12");
        f.Store(ProfileHub.SyncRemoteVersionKey, "11");
        f.Store(ProfileHub.StorageKey, """{"ProfileGlobal":{"baseData":{"country":"DE"}}}""");
        var g = f.Start();
        Assert.Equal((ulong.MaxValue, 12UL, 11UL), (f.Hub.LocalVersion, f.Hub.RemoteVer, f.Hub.SyncRemoteVer));
        Assert.Equal("DE", g.Country);
    }

    [Fact]
    public void Nothing_is_saved_or_pushed_while_a_restart_is_awaited()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        f.Hub.IsWaitRestart = true;
        g.PlayerId = 3;
        // A script key asks for both a forced save and a forced push, and 200 frames are 50
        // seconds, so the timed limits pass as well; only the restart flag holds them back.
        g.Extensions["k"] = "v";
        f.Frames(200, Frame);
        Assert.False(f.Preferences.HasKey(ProfileHub.StorageKey));
        Assert.Equal(0, f.Remote.Pushes);
        f.Hub.IsWaitRestart = false;
        // The held requests are not lost: one frame after the flag is dropped, both the save and
        // the push go out.
        f.Frames(1, Frame);
        Assert.True(f.Preferences.HasKey(ProfileHub.StorageKey));
        Assert.Equal(1, f.Remote.Pushes);
    }

    [Fact]
    public void Pushes_go_out_every_30_seconds_while_the_backend_is_behind()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        g.Country = "FR";
        f.Frames(120, Frame);                          // 30 s exactly: not yet
        Assert.Equal(0, f.Remote.Pushes);
        f.Frames(1, Frame);
        Assert.Equal(1, f.Remote.Pushes);
        // Equal versions mean there is nothing to send, so the next 1000 frames, 250 seconds, pass
        // eight push intervals without a push.
        f.Hub.RemoteVer = f.Hub.LocalVersion;          // the backend confirmed it
        f.Frames(1000, Frame);
        Assert.Equal(1, f.Remote.Pushes);
    }

    [Fact]
    public void A_forced_push_waits_for_a_connection_and_then_goes_out_at_once()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        f.Remote.CanPush = false;
        g.Extensions["k"] = "v";
        f.Frames(3, Frame);
        Assert.Equal(0, f.Remote.Pushes);
        Assert.True(f.Hub.SyncForceRemote);            // kept for when the conditions hold
        f.Remote.CanPush = true;
        f.Frames(1, Frame);
        Assert.Equal(1, f.Remote.Pushes);
        Assert.False(f.Hub.SyncForceRemote);
        // The 200 frames below cover 50 seconds, so the lock is shown to hold back the timed push
        // as well as the forced one.
        f.Hub.SyncLock = true;                          // a cloud call in flight holds the next one back
        g.Extensions["k"] = "w";
        f.Frames(200, Frame);
        Assert.Equal(1, f.Remote.Pushes);
    }

    [Theory]
    [InlineData("", true, false)]                      // flagged without a text: saves go on, pushes stop
    [InlineData("{\"ProfileGlobal\":{}}", false, false)] // pending: neither
    public void A_flagged_conflict_stops_pushes_and_a_pending_one_stops_saves_too(string serverText, bool saves, bool pushes)
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        // The flag alone stops pushes. Saves stop, and IsProfileConflict turns true, only when the
        // server's text is there too, as in the second row.
        f.Hub.IsInConflict = true;
        f.Hub.InConflictProfile = new UserData { DetailData = serverText, RemoteVersion = 40 };
        g.Extensions["k"] = "v";
        f.Frames(200, Frame);
        Assert.Equal(saves, f.Preferences.HasKey(ProfileHub.StorageKey));
        Assert.Equal(pushes, f.Remote.Pushes > 0);
        Assert.Equal(serverText.Length > 0, f.Hub.IsProfileConflict());
    }

    [Fact]
    public void The_refresh_fills_device_facts_and_reports_a_new_build_once()
    {
        using var f = new ProfileFixture();
        // The stored build 6 differs from the fake's version 7, and the model is already filled in
        // while the other device facts are empty.
        f.Store(ProfileHub.StorageKey, """{"ProfileGlobal":{"baseData":{"buildCode":"6"},"deviceData":{"deviceModel":"Kept"}}}""");
        var changes = new List<(string?, string?)>();
        Action<EventNativeVersionChanged> onChange = e => changes.Add((e.OldVersion, e.NewVersion));
        // Subscribed before Start so that no event is missed, and held in a variable because the
        // same delegate is needed to unsubscribe. The event hub is static, so the finally block
        // keeps the handler from hearing later tests.
        UtilsEvent.Subscribe(onChange);
        try
        {
            var g = f.Start();
            f.Frames(4, Frame);
            Assert.Equal("6", g.BuildCode);            // the first refresh comes after a second
            f.Frames(1, Frame);
            // The build is replaced, but the stored model stays although the device reports "Test
            // Model": only empty device facts are filled.
            Assert.Equal(("7", 3, "phone", "Kept", "8192"), (g.BuildCode, g.Platform, g.DeviceType, g.DeviceModel, g.DeviceMemory));
            f.Frames(400, Frame);                      // about 100 s: refreshes at 3, 7, 15, 31, 63 s and so on
            // After the first refresh the stored build equals the running one, so the later
            // refreshes raise no further event.
            Assert.Equal([("6", "7")], changes);
        }
        finally
        {
            UtilsEvent.Unsubscribe(onChange);
        }
    }

    /// <summary>
    /// Columns are the stored country, the device's country, the stored countryEx and the value
    /// expected after loading. Either country being CN sets countryEx to CN, unless it already
    /// holds a value such as G.
    /// </summary>
    [Theory]
    [InlineData("", "CN", "", "CN")]                   // the device is in China
    [InlineData("CN", "GB", "", "CN")]                 // the profile's country is
    [InlineData("CN", "CN", "G", "G")]                 // marked global: stays
    [InlineData("FR", "GB", "", "")]
    public void Each_load_places_the_player_in_China_when_a_country_says_so(string country, string device, string countryEx, string expected)
    {
        using var f = new ProfileFixture();
        f.Environment.Country = device;
        f.Store(ProfileHub.StorageKey, "{\"ProfileGlobal\":{\"baseData\":{\"country\":\"" + country + "\",\"countryEx\":\"" + countryEx + "\"}}}");
        Assert.Equal(expected, f.Start().CountryEx);
    }

    /// <summary>
    /// A gap replaces the stored interval from 600 seconds on, or whenever that interval is still
    /// 0: 599 leaves 40 alone, 600 replaces it.
    /// </summary>
    [Theory]
    [InlineData(599, 0, 599)]                          // no interval yet: any gap is taken
    [InlineData(599, 40, 40)]                          // a short gap leaves it
    [InlineData(600, 40, 600)]
    public void Loads_record_the_gap_since_the_previous_login(int gapSeconds, int interval, int expected)
    {
        using var f = new ProfileFixture();
        // Login times are kept in whole seconds while the clock gives milliseconds. It is read
        // before the clock moves, so the gap is exactly the row's seconds.
        ulong previous = f.Environment.NowMs / 1000;
        f.Store(ProfileHub.StorageKey, "{\"ProfileGlobal\":{\"baseData\":{\"lastLoginAt\":" + previous + ",\"lastLoginInterval\":" + interval + "}}}");
        f.Environment.Now = f.Environment.Now.AddSeconds(gapSeconds);
        var g = f.Start();
        Assert.Equal((previous + (ulong)gapSeconds, (ulong)expected), (g.LastLoginAt, g.LastLoginInterval));
    }

    [Fact]
    public void Records_are_found_by_class_and_none_before_init()
    {
        using var f = new ProfileFixture();
        // Before Init a lookup gives null and the player id reads 0; after Init, asking for a
        // record class that was not handed in throws instead.
        Assert.Null(f.Hub.GetProfile<ProfileGlobal>());
        Assert.Equal(0UL, f.Hub.PlayerId);
        f.Start().PlayerId = 77;
        Assert.Equal(77UL, f.Hub.PlayerId);
        Assert.Throws<KeyNotFoundException>(() => f.Hub.GetProfile<ProfileAdData>());
    }

    [Fact]
    public void The_device_id_is_handed_out_once_and_kept_in_the_profile()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        // The first request creates the id and writes it to the profile, which forces a save;
        // later requests read the profile, so an id put there from elsewhere wins.
        string id = UtilsDevice.GetDeviceUniqueId();
        Assert.Equal(id, g.DeviceId);
        Assert.True(f.Hub.SyncForce);
        g.DeviceId = "restored-from-cloud";
        Assert.Equal("restored-from-cloud", UtilsDevice.GetDeviceUniqueId());
    }
}
