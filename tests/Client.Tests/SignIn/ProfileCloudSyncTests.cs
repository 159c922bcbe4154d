/*
 * Checks how the profile hub settles its local profile against a server copy with three numbers:
 * LocalVersion, RemoteVer (R, the version the server confirmed) and SyncRemoteVer (S, the version
 * the last push named). OnConflict either recognises the copy by R or S and settles it silently,
 * or holds it and raises ProfileConflict. ResolveProfileConflict then keeps the local copy or
 * replaces it, and a replacement waits for a restart. The fixture's journal records the events in
 * order.
 */
using Engine.Diagnostics;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Protocol;

namespace Client.Tests.SignIn;

public class ProfileCloudSyncTests
{
    /// <summary>
    /// Differs from the local profile in country, coins and device id, and has no region, so a test
    /// can tell which copy survived and whether the two were merged.
    /// </summary>
    private const string ServerText = """{"ProfileGlobal":{"baseData":{"playerId":7,"country":"JP"},"deviceData":{"deviceId":"other-phone"},"extensions":{"coins":"900"}}}""";

    /// <summary>
    /// "NL" and 5 coins mark the local copy. The versions are set after these edits, so that the
    /// edits cannot move them. The caller disposes the fixture.
    /// </summary>
    private static SignInFixture WithVersions(ulong local, ulong remote, ulong synced)
    {
        var f = new SignInFixture();
        f.Global.Country = "NL";
        f.Global.Extensions["coins"] = "5";
        f.Profile.LocalVersion = local;
        f.Profile.RemoteVer = remote;
        f.Profile.SyncRemoteVer = synced;
        return f;
    }

    /// <summary>
    /// Version 10 equals R, so S falls back from 12 to 10. Version 12 equals S, so R rises from 10
    /// to 12. Version 40 equals neither, so both numbers stay until the player chooses.
    /// </summary>
    public static TheoryData<string, ulong, bool, ulong, ulong> ServerVersions => new()
    {
        // why, the copy's version (R = 10, S = 12), then: pending, R and S after
        { "still the confirmed version: the push named by S never landed", 10, false, 10, 10 },
        { "this device's own push whose answer was lost", 12, false, 12, 12 },
        { "a version from somewhere else waits for the player", 40, true, 10, 12 },
    };

    [Theory, MemberData(nameof(ServerVersions))]
    public void A_server_copy_is_recognised_or_held_for_the_player(string why, ulong version, bool pending, ulong remote, ulong synced)
    {
        using SignInFixture f = WithVersions(local: 15, remote: 10, synced: 12);
        f.Profile.Cloud.OnConflict(new UserData { DetailData = ServerText, RemoteVersion = version });
        Assert.True((pending, remote, synced) == (f.Profile.IsProfileConflict(), f.Profile.RemoteVer, f.Profile.SyncRemoteVer), why);
        Assert.Equal(pending, f.Journal.Contains("ProfileConflict:40"));
        // Whatever the row, receiving the copy alone changes neither the profile's content nor its
        // local version 15.
        Assert.Equal(("NL", 15UL), (f.Global.Country, f.Profile.LocalVersion));
    }

    /// <summary>
    /// The expected version is the larger of the local one and 40 + 1: 35 and 40 become 41, and 50
    /// stays 50.
    /// </summary>
    public static TheoryData<ulong, ulong> KeptLocal => new()
    {
        { 35, 41 },   // behind the server's 40: moves ahead of it, so the next push replaces the server's copy
        { 50, 50 },   // already ahead
        { 40, 41 },   // level with the server's 40: still moves ahead, or the next push would not replace it
    };

    [Theory, MemberData(nameof(KeptLocal))]
    public void Keeping_the_local_copy_bases_the_next_push_on_the_servers_version(ulong local, ulong localAfter)
    {
        using SignInFixture f = WithVersions(local, remote: 10, synced: 12);
        f.Profile.Cloud.OnConflict(new UserData { DetailData = ServerText, RemoteVersion = 40 });
        f.Profile.ResolveProfileConflict(useServer: false);
        // R and S both move to 40 although the server's content was turned down; otherwise the
        // next push would still build on version 10.
        Assert.Equal((40UL, 40UL, localAfter), (f.Profile.RemoteVer, f.Profile.SyncRemoteVer, f.Profile.LocalVersion));
        Assert.Equal(("NL", "5"), (f.Global.Country, f.Global.Extensions["coins"]));
        Assert.False(f.Profile.IsProfileConflict() || f.Profile.IsWaitRestart);
        // No ProfileReplaced entry: the profile in use was kept, which is also why no restart is
        // awaited.
        Assert.Equal(["ProfileConflict:40", "ProfileResolved:False"], f.Journal);
    }

    [Fact]
    public void Taking_the_servers_copy_replaces_the_profile_and_waits_for_a_restart()
    {
        using SignInFixture f = WithVersions(local: 35, remote: 10, synced: 12);
        // The server's text has no region, so a value left here after the choice would mean that
        // the copies were merged and not replaced.
        f.Global.Region = "EU";
        f.Global.DeviceId = "this-phone";
        f.Profile.Cloud.OnConflict(new UserData { DetailData = ServerText, RemoteVersion = 40 });
        f.Profile.ResolveProfileConflict(useServer: true);
        Assert.Equal((7UL, "JP", "900"), (f.Global.PlayerId, f.Global.Country, f.Global.Extensions["coins"]));
        Assert.True(string.IsNullOrEmpty(f.Global.Region));             // nothing of the local copy is left
        Assert.Equal("this-phone", f.Global.DeviceId);                  // but the device stays itself
        // All three versions meet at the copy's 40, and the local 35 is dropped with the content
        // it counted.
        Assert.Equal((40UL, 40UL, 40UL), (f.Profile.LocalVersion, f.Profile.RemoteVer, f.Profile.SyncRemoteVer));
        Assert.True(f.Profile.IsWaitRestart);
        Assert.Equal(["ProfileConflict:40", "ProfileResolved:True", "ProfileReplaced:True"], f.Journal);
    }

    /// <summary>
    /// Three ways to fail: text cut off in the middle, valid JSON with a wrong value type, and a
    /// root that is an array.
    /// </summary>
    public static TheoryData<string, string> BrokenCopies => new()
    {
        { "not JSON", """{"ProfileGlobal":{"baseData":""" },
        { "a text where a number belongs", """{"ProfileGlobal":{"baseData":{"playerId":"seven"}}}""" },
        { "not an object", "[1,2]" },
    };

    [Theory, MemberData(nameof(BrokenCopies))]
    public void A_server_copy_that_does_not_read_never_replaces_the_local_profile(string why, string text)
    {
        using SignInFixture f = WithVersions(local: 35, remote: 10, synced: 12);
        f.Profile.Cloud.OnConflict(new UserData { DetailData = text, RemoteVersion = 40 });
        // Reading has to fail before anything is written: content and version 35 stay, the
        // conflict stays open and an error is logged, so the second choice below still works.
        f.Profile.ResolveProfileConflict(useServer: true);
        Assert.True(("NL", "5", 35UL) == (f.Global.Country, f.Global.Extensions["coins"], f.Profile.LocalVersion), why);
        Assert.True(f.Profile.IsProfileConflict());                 // the player can still keep the local copy
        Assert.False(f.Profile.IsWaitRestart);
        Assert.True(f.Log.Contains(LogLevel.Error, "the server's copy of the profile cannot be read"));
        f.Profile.ResolveProfileConflict(useServer: false);
        Assert.False(f.Profile.IsProfileConflict());

        // forced by the server, the same copy is refused without asking and changes nothing
        f.Profile.Cloud.OnConflict(new UserData { DetailData = text, RemoteVersion = 60, IsForce = true });
        Assert.Equal(("NL", false, false), (f.Global.Country, f.Profile.IsProfileConflict(), f.Profile.IsWaitRestart));
        // ProfileReplaced carries UserSelect, which is True after the player's own choice; the
        // False entry would show that the forced copy had replaced the profile.
        Assert.DoesNotContain("ProfileReplaced:False", f.Journal);
    }

    [Fact]
    public void A_push_waiting_for_its_answer_keeps_the_version_it_named()
    {
        using SignInFixture f = WithVersions(local: 12, remote: 10, synced: 0);
        f.Passport.Init();
        // Sets the hub as signed in without a real login, so that UpdateProfile can send its push.
        f.Passport.LoginState = LoginState.HAS_LOGIN;
        f.Profile.Cloud.UpdateProfile();
        // S takes the local version 12 and is stored when the push starts, before its answer, so
        // the version can still be recognised if the answer is lost.
        Assert.Equal(12UL, f.Profile.SyncRemoteVer);
        Assert.Equal("12", f.Stored(ProfileHub.SyncRemoteVersionKey));
        f.StepUntil(() => !f.Profile.SyncLock);                       // the push failed in transport: R stays behind
        f.Profile.LocalVersion = 15;
        f.Profile.Cloud.UpdateProfile();
        // S stays 12 although the local version is now 15. While R (10) and S (12) differ, the
        // first push may have landed, and naming 15 would make a server copy at 12 look foreign.
        Assert.Equal((10UL, 12UL), (f.Profile.RemoteVer, f.Profile.SyncRemoteVer));
    }
}
