/*
 * Plays app runs on simulated devices against a local backend and checks which copy of a player's
 * profile survives when device and server disagree. Boot starts a run on a device, Login and
 * BindFacebook attach it to an account, Push sends the profile, and ServerCopy shows what the
 * backend holds. SignInWorld's static Profile, Global and Passport stand for the device booted
 * last, so the order of Boot calls matters. A device's Preferences carry its stored profile and
 * tokens from one run to the next. Journal collects events as text and is cleared just before the
 * steps whose events are checked.
 */
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Protocol;

namespace EndToEnd.SignIn;

public class CloudSaveTests
{
    /// <summary>
    /// True takes the server's copy and false keeps the tablet's; the steps up to the choice are
    /// the same for both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Changes_on_two_devices_conflict_and_the_side_chosen_keeps_all_its_data(bool useServer)
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        Device tablet = world.NewDevice("tablet");
        // Both devices hold a Facebook login of the same person, so binding on the tablet leads to
        // the account the phone already uses.
        phone.Facebook = world.Facebook("fay");
        tablet.Facebook = world.Facebook("fay");

        world.Boot(phone);
        Assert.True(world.Login());
        Assert.True(world.BindFacebook());
        // Both devices write coins with different values and each adds a key of its own. A merge
        // of the two copies would keep both of those keys and be caught below.
        SignInWorld.Global.Extensions["coins"] = "100";
        SignInWorld.Global.Extensions["phone_only"] = "p";
        world.Push();
        ulong phoneVersion = SignInWorld.Profile.LocalVersion;
        // Equal local and remote versions show that the backend confirmed the push; this version
        // marks the phone's copy from here on.
        Assert.Equal(phoneVersion, SignInWorld.Profile.RemoteVer);

        world.Boot(tablet);
        Assert.True(world.Login());
        SignInWorld.Global.Extensions["coins"] = "7";
        SignInWorld.Global.Extensions["tablet_only"] = "t";
        world.Journal.Clear();
        // the tablet joins the phone's account: the read finds a copy it never confirmed, and the player is asked
        Assert.True(world.BindFacebook());
        Assert.True(SignInWorld.Profile.IsProfileConflict());
        Assert.Contains("ProfileConflict:" + phoneVersion, world.Journal);
        Assert.Contains("\"phone_only\":\"p\"", SignInWorld.Profile.InConflictProfile!.DetailData);

        // while the player decides, nothing is saved or pushed over either copy
        SignInWorld.Profile.SyncForceRemote = true;
        // Two steps of 31 together with the forced sync give a save or push every chance to
        // happen, yet the server must still hold the phone's version.
        world.Frames(2, 31f);
        Assert.False(SignInWorld.Profile.SyncLock);
        Assert.Equal(phoneVersion, world.ServerCopy().RemoteVersion);

        SignInWorld.Profile.ResolveProfileConflict(useServer);
        if (useServer)
        {
            // The server's copy replaces the profile as a whole: coins goes from 7 to 100,
            // phone_only arrives and tablet_only is gone.
            Assert.Equal(("100", "p", false), (SignInWorld.Global.Extensions["coins"], SignInWorld.Global.Extensions["phone_only"], SignInWorld.Global.Extensions.ContainsKey("tablet_only")));
            // The order counts: the conflict is reported as resolved before the profile is
            // reported as replaced. The prefix leaves out the earlier ProfileConflict event.
            Assert.Equal(["ProfileResolved:True", "ProfileReplaced:True"], world.Journal.Where(e => e.StartsWith("ProfileRe", StringComparison.Ordinal)));
            Assert.True(SignInWorld.Profile.IsWaitRestart);
            Assert.Equal(phoneVersion, SignInWorld.Profile.LocalVersion);
        }
        else
        {
            Assert.Equal(("7", "t", false), (SignInWorld.Global.Extensions["coins"], SignInWorld.Global.Extensions["tablet_only"], SignInWorld.Global.Extensions.ContainsKey("phone_only")));
            // Keeping the local side does not by itself put it on the server in this test; the
            // push does, and the versions then agree.
            world.Push();
            Assert.Equal(SignInWorld.Profile.LocalVersion, SignInWorld.Profile.RemoteVer);
        }

        // the chosen side is what the tablet keeps and what the backend holds
        string kept = useServer ? "phone_only" : "tablet_only";
        string dropped = useServer ? "tablet_only" : "phone_only";
        UserData copy = world.ServerCopy();
        // The quotes and the colon make the search match a JSON key and not the same word inside a
        // value.
        Assert.Contains($"\"{kept}\":", copy.DetailData);
        Assert.DoesNotContain($"\"{dropped}\":", copy.DetailData);
        Assert.Contains(useServer ? "\"coins\":\"100\"" : "\"coins\":\"7\"", copy.DetailData);

        // after the restart the tablet's stored profile is the chosen one, and its confirmed version is the backend's
        SignInWorld.Profile.IsWaitRestart = false;
        // Booting the same device again reads the profile back from its Preferences, so this
        // checks what was stored and not what was still in memory.
        world.Boot(tablet);
        Assert.Equal((true, false), (SignInWorld.Global.Extensions.ContainsKey(kept), SignInWorld.Global.Extensions.ContainsKey(dropped)));
        Assert.Equal(copy.RemoteVersion, SignInWorld.Profile.RemoteVer);
        world.Journal.Clear();
        Assert.True(world.Login());
        SignInWorld.Profile.GetOrCreateProfile(null);
        world.Pump(() => world.Journal.Any(e => e.StartsWith("Profile", StringComparison.Ordinal)));
        // A lone ProfileFetched means the fetch raised no new conflict, as the tablet's confirmed
        // version is now the one the backend holds.
        Assert.Equal(["ProfileFetched"], world.Journal.Where(e => e.StartsWith("Profile", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gives the reason shown on failure, the text forced by the server, and whether it
    /// should replace the profile. The second text is JSON that breaks off in the middle.
    /// </summary>
    public static TheoryData<string, string, bool> ForcedCopies => new()
    {
        { "a copy that reads is taken without asking", """{"ProfileGlobal":{"extensions":{"coins":"42"}}}""", true },
        { "a copy that does not read changes nothing", """{"ProfileGlobal":{"extensions":""", false },
        { "nor does an empty one", "", false },
    };

    [Theory, MemberData(nameof(ForcedCopies))]
    public async Task A_copy_forced_by_the_server_replaces_the_profile_only_when_it_reads(string why, string text, bool replaced)
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        world.Boot(phone);
        Assert.True(world.Login());
        SignInWorld.Global.Extensions["coins"] = "5";
        world.Push();
        await world.Backend.ForceProfileAsync(SignInWorld.Global.PlayerId, text);

        world.Journal.Clear();
        // The local change to 6 differs from both the pushed 5 and the forced 42, so the value
        // found after the push tells which copy won.
        SignInWorld.Global.Extensions["coins"] = "6";
        world.Push();
        // The event ends in False for a copy the server forced, while a player's choice of the
        // server's side gives True.
        Assert.True(replaced == world.Journal.Contains("ProfileReplaced:False"), why);
        Assert.Equal(replaced ? "42" : "6", SignInWorld.Global.Extensions["coins"]);
        Assert.Equal(replaced, SignInWorld.Profile.IsWaitRestart);
        Assert.False(SignInWorld.Profile.IsProfileConflict());
        // The error is logged only for a copy that cannot be read, and even then no conflict is
        // opened for the player.
        Assert.Equal(!replaced, world.ClientLog.Contains(Engine.Diagnostics.LogLevel.Error, "the server's copy of the profile cannot be read"));
        if (!replaced)
        {
            // the player goes on: the change is saved on this device as usual
            world.Frames(2, 1.5f);
            // The stored profile is encoded, so it has to be decoded before its text can be
            // searched.
            Assert.Contains("\"coins\":\"6\"", Plinthar.Core.UtilsEncryption.DecodeString(phone.Preferences.GetString(ProfileHub.StorageKey)));
        }
    }

    [Fact]
    public async Task A_copy_that_does_not_read_is_held_for_the_player_who_can_keep_the_local_one()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        world.Boot(phone);
        Assert.True(world.Login());
        SignInWorld.Global.Extensions["coins"] = "5";
        world.Push();
        // another writer puts a broken text at a newer version
        ulong confirmed = SignInWorld.Profile.RemoteVer;
        // PreviousVersion names the version the server holds, so the write is accepted, and the
        // new version is 50 higher. If the client had confirmed 10, the server would now be at 60,
        // which the client has not seen.
        var broken = new UpdateUserDataRequest { UserData = new UserData { DetailData = "{\"ProfileGlobal\":", RemoteVersion = confirmed + 50 }, PreviousVersion = confirmed };
        Assert.Equal(ErrorCode.Success, world.Call<UpdateUserDataResponse>(broken).Code);

        SignInWorld.Global.Extensions["coins"] = "6";
        // This push still builds on the older confirmed version, so it meets the newer copy and
        // opens a conflict instead of overwriting it.
        world.Push();
        Assert.True(SignInWorld.Profile.IsProfileConflict());
        // Choosing the unreadable copy changes nothing: coins stays 6, no restart is asked for,
        // and the conflict stays open so that the player can still choose the local side.
        SignInWorld.Profile.ResolveProfileConflict(useServer: true);
        Assert.Equal(("6", true, false), (SignInWorld.Global.Extensions["coins"], SignInWorld.Profile.IsProfileConflict(), SignInWorld.Profile.IsWaitRestart));
        SignInWorld.Profile.ResolveProfileConflict(useServer: false);
        // With the conflict settled for the local side, the push may replace the broken text on
        // the server.
        world.Push();
        Assert.Contains("\"coins\":\"6\"", world.ServerCopy().DetailData);
    }

    [Fact]
    public async Task Stored_tokens_that_do_not_decode_keep_the_profile_and_the_player_signs_in_again()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        world.Boot(phone);
        Assert.True(world.Login());
        ulong player = SignInWorld.Global.PlayerId;
        SignInWorld.Global.Extensions["coins"] = "5";
        // The profile must be in Preferences before the next Boot, or the coins checked below
        // would not be there to load.
        SignInWorld.Profile.SaveToLocal(true);
        phone.Preferences.SetString(PassportHub.ACCESS_TOKEN_KEY, "%%not-a-token%%");
        phone.Preferences.SetString(PassportHub.REFRESH_TOKEN_KEY, "QUJDRA==");

        world.Boot(phone);
        Assert.True(world.Login());                      // the stored sign-in still looks live
        // The run first has to meet the server's refusal and only then drops to NO_LOGIN, so the
        // two waits follow that order.
        world.Pump(() => world.Journal.Contains("ServerError:17"));
        world.Pump(() => SignInWorld.Passport.LoginState == LoginState.NO_LOGIN);
        Assert.Equal("5", SignInWorld.Global.Extensions["coins"]);
        Assert.True(world.ClientLog.Contains(Engine.Diagnostics.LogLevel.Warning, "\"corvelle-d1\" is not under the string protection"));

        // The test does not call Login again; passing time is enough for the client to sign in by
        // itself.
        world.Frames(1, 31f);
        world.Pump(() => SignInWorld.Passport.IsLogin);
        // The same player id shows that the device came back to its old account and did not get a
        // new one, with its coins intact.
        Assert.Equal((player, "5"), (SignInWorld.Global.PlayerId, SignInWorld.Global.Extensions["coins"]));
    }
}
