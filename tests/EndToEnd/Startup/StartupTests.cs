/*
 * Follows the normal course of the game from an empty data folder: the first start-up with its
 * privacy dialog, a token refresh and restart during play, and a second run on the same data. A
 * StartupRig supplies the game and the backend, and the tests step its frames until a state is
 * reached. The order of script calls, read from the log, is the main evidence that the stages ran
 * in the right sequence.
 */
using Framework.Loading;
using Framework.Utilities;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Server.Https;
using Sdk.Ump;

namespace EndToEnd.Startup;

public class StartupTests
{
    [Fact]
    public void From_empty_preferences_the_game_asks_privacy_and_consent_signs_a_guest_in_checks_assets_and_starts_the_scripts()
    {
        using var rig = new StartupRig();
        rig.Start();

        rig.StepUntil(() => rig.Privacy is not null, "the privacy dialog");
        // Some idle frames, so that a stage that failed to wait for the player would have time to
        // show progress.
        rig.Frames(10);
        // the first stage waits for the player: nothing behind the dialog has started
        Assert.Equal(0f, LoadingManager.Instance.Loaders[0].innerProgress);
        Assert.False(ProfileHub.Instance.Initialized);
        rig.Tap(rig.Privacy!.btOk!);
        rig.StepUntil(() => rig.StartedUp, "the end of start-up");

        Assert.Equal(1, rig.Runtime.Preferences.GetInt(LoaderInit.AcceptPrivacyKey));
        Assert.Equal(ConsentStatus.Obtained, rig.Consent.Status);
        Assert.Contains(rig.SdkCalls("AppsFlyer"), c => c.Contains("sendEvent(eventName=af_open", StringComparison.Ordinal));
        Assert.True(PassportHub.Instance.IsLogin, "the guest is not signed in");
        Assert.NotEqual(0UL, ProfileHub.Instance.PlayerId);
        Assert.Contains(rig.Backend.AssetRequests, r => r.Path.EndsWith("version.json", StringComparison.Ordinal));
        // the sign-in came before the scripts existed: they hear of the next one
        Assert.Equal(["Init", "Startup1", "Startup2"], rig.ScriptCalls);
        Assert.Empty(rig.Notices);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_sign_in_while_the_scripts_run_reaches_OnLogin_and_a_restart_with_sign_in_starts_them_again()
    {
        using var rig = new StartupRig();
        rig.FirstStartUp();
        string firstToken = PassportHub.Instance.AccessToken!;

        // the server's clock passes the access token's lifetime: the next heart beat is refused and the token refreshed
        rig.Clock.Advance(TimeSpan.FromHours(3));
        HttpsMsgHub.Instance.SendHeartBeat();
        rig.StepUntil(() => rig.Calls("OnLogin") == 1, "the script's OnLogin");
        Assert.True(PassportHub.Instance.IsLogin);
        // the sign-in set the server-corrected clock from the server's time stamp
        long expected = DateTimeOffset.UtcNow.AddHours(3).ToUnixTimeMilliseconds();
        // Both sides are in milliseconds, so the allowance is one minute either way. Against an
        // offset of three hours, a client still on its own clock would miss the range by far.
        Assert.InRange(TimeHelper.GetServerTimestamp(), expected - 60_000, expected + 60_000);

        rig.Main!.Restart(true);
        // Restart sets up its loaders at once, so they can be read before any frame. With a new
        // sign-in the weight of 100 is split evenly between login and game.
        Assert.Equal([("LoaderLogin", 50f), ("LoaderGame", 50f)], LoadingManager.Instance.Loaders.Select(l => (l.GetType().Name, l.totalWeight)));
        rig.StepUntil(() => rig.Calls("Startup2") == 2 && rig.StartedUp, "the restarted scripts");

        // OnLogin appears only once: the restart releases the scripts before it signs in, and the
        // new ones start after that sign-in, so they are not told of it.
        Assert.Equal(["Init", "Startup1", "Startup2", "OnLogin", "Release", "Init", "Startup1", "Startup2"], rig.ScriptCalls);
        Assert.True(PassportHub.Instance.IsLogin);
        Assert.NotEqual(firstToken, PassportHub.Instance.AccessToken);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_next_run_asks_nothing_and_plays_on_as_the_same_player()
    {
        using var rig = new StartupRig();
        rig.FirstStartUp();
        ulong player = ProfileHub.Instance.PlayerId;

        // Resets the process state but keeps the data folder and the log, where the accepted
        // privacy terms and the earlier script calls live on.
        rig.Reboot();
        rig.StepUntil(() => rig.StartedUp, "the second start-up");

        Assert.Null(rig.Privacy);
        Assert.Equal(player, ProfileHub.Instance.PlayerId);
        Assert.True(PassportHub.Instance.IsLogin);
        // One start from each run, because the log spans both.
        Assert.Equal(2, rig.Calls("Startup2"));
        Assert.Empty(rig.Errors);
    }
}
