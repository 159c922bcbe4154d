/*
 * Runs the headless game against the local backend while something goes wrong: a dropped sign-in,
 * a closed provider dialog, a forced app update, a sign-in elsewhere, or a profile replaced by the
 * server. Each test builds its own StartupRig, arranges the trouble, steps frames by hand until
 * the expected state appears and then checks the singletons, the notices and the log. Script calls
 * are counted from the log, which keeps growing through a restart, so a second start of the
 * scripts shows as a Startup2 count of 2.
 */
using Backend.Hosting;
using Framework.Loading;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;
using Sdk.Facebook;

namespace EndToEnd.Startup;

public class StartupFailureTests
{
    [Fact]
    public void With_the_backend_down_at_the_first_sign_in_the_game_starts_signed_out_and_signs_in_once_it_is_back()
    {
        using var rig = new StartupRig();
        // Set before the first frame, because the sign-in already happens inside FirstStartUp.
        rig.Backend.Faults.Drop("/account/login");

        rig.FirstStartUp();

        // a failed sign-in is logged, asks nothing, and the scripts start signed out
        Assert.Contains("Login failed", rig.Errors);
        Assert.Empty(rig.Notices);
        Assert.False(PassportHub.Instance.IsLogin);
        Assert.Equal(0, rig.Calls("OnLogin"));

        rig.Backend.Faults.Clear();
        // Dividing the interval by the frame time gives the frames it lasts; the cast drops the
        // fraction, and two more frames carry the timer past its end. Frames does not wait for the
        // network, so the StepUntil below waits for the answer.
        rig.Frames((int)(PassportHub.AUTO_LOGIN_INTERVAL / StartupRig.Dt) + 2);
        rig.StepUntil(() => rig.Calls("OnLogin") == 1, "the sign-in once the backend is back");

        Assert.True(PassportHub.Instance.IsLogin);
        Assert.NotEqual(0UL, ProfileHub.Instance.PlayerId);
    }

    [Fact]
    public void A_cancelled_provider_sign_in_asks_to_retry_until_the_player_does()
    {
        using var rig = new StartupRig();
        rig.FirstStartUp();
        ulong player = ProfileHub.Instance.PlayerId;
        var facebook = new ScriptedFacebookDialog();
        FacebookSdk.Instance.Dialog = facebook;
        FacebookSdk.Instance.UseSigningKey(rig.Backend.IdentitySigningKey);
        FacebookSdk.Instance.Account = new FacebookTestAccount("fay", "Fay", "fay@example.org");
        // Null means no answer yet, which keeps a refused link (false) apart from one still under
        // way.
        bool? bound = null;
        PassportHub.Instance.BindFacebook(ok => bound = ok, null);
        rig.StepUntil(() => bound is not null, "the link to Facebook");
        Assert.True(bound);

        // a restart with a new sign-in goes through the linked provider, whose dialog the player closes
        // the provider's own session ends, as after the app was reinstalled: the next sign-in shows its dialog
        FacebookSdk.Instance.LogOut();
        // Set only after the link, which shows the dialog too and would otherwise use up the
        // cancellation.
        facebook.CancelNext = true;
        rig.Main!.Restart(true);
        rig.StepUntil(() => rig.Notices.Count == 1, "the retry notice");
        var notice = rig.Notices[0];
        Assert.Equal(StartupRig.LoadingText("lang_common_notice"), notice.R_Title!.text);
        Assert.Equal((StartupRig.LoadingText("lang_login_retry_desc"), StartupRig.LoadingText("lang_btn_retry_text"), (string?)null, false), StartupRig.Texts(notice));
        // Half a second of frames: long enough to show that loading neither ends nor starts the
        // scripts again while the notice is open, and it lets the bar creep up for the comparison
        // below.
        rig.Frames(30);
        Assert.True(rig.Loading, "the sign-in stage must wait for the player");
        Assert.Equal(1, rig.Calls("Startup2"));
        // Taken before the tap, so that the same loader's progress is compared before and after
        // the retry.
        var login = LoadingManager.Instance.Loaders[0];
        float crept = login.innerProgress;

        rig.Tap(notice.R_BtOk!);
        // the retry puts the bar back where the first attempt began
        Assert.True(login.innerProgress < crept - 0.2f, $"{login.innerProgress} after retry, {crept} before");
        rig.StepUntil(() => rig.Calls("Startup2") == 2 && rig.StartedUp, "the restarted scripts");

        Assert.Empty(rig.Notices);
        Assert.Equal(3, facebook.Shown);   // the link, the closed dialog, the retry
        Assert.True(PassportHub.Instance.IsLogin);
        // The provider sign-in must lead back to the linked guest account and not create a new
        // player.
        Assert.Equal(player, ProfileHub.Instance.PlayerId);
    }

    [Fact]
    public void A_required_update_from_the_remote_configuration_shows_a_notice_that_only_opens_the_store()
    {
        // The remote configuration goes in through the options, because the rig creates and starts
        // its backend inside the constructor.
        using var rig = new StartupRig(o => o with
        {
            RemoteConfig = new Dictionary<string, string> { [UtilsAppUpdate.ConfigKey] = """{"gg":{"build":100000,"force":true}}""" },
        });
        PlintharConfig.Instance.UPDATE_URL = "https://127.0.0.1/store/plinthar";

        // FirstStartUp returns only when the scripts run and loading is over, so this also shows
        // that the forced update notice does not hold up start-up.
        rig.FirstStartUp();
        var notice = Assert.Single(rig.Notices);
        Assert.Equal((StartupRig.LoadingText("lang_update_app_desc_text"), StartupRig.LoadingText("lang_update_app_btn_update"), (string?)null, false), StartupRig.Texts(notice));
        rig.Tap(notice.R_BtOk!);
        // The second tap shows that the button leaves the notice open and working: two taps give
        // two opened addresses and still the same single notice.
        rig.Tap(notice.R_BtOk!);

        Assert.Equal(["https://127.0.0.1/store/plinthar", "https://127.0.0.1/store/plinthar"], rig.Opened);
        Assert.Same(notice, Assert.Single(rig.Notices));
        Assert.Equal(NativeVersionStatus.Force, UtilsAppUpdate.versionStatus);
    }

    [Fact]
    public void A_sign_in_on_another_device_offers_to_quit_or_to_restart_with_a_new_sign_in()
    {
        using var rig = new StartupRig();
        rig.FirstStartUp();
        string token = PassportHub.Instance.AccessToken!;

        // the server answers the next call as it does once the account has been signed in elsewhere
        rig.Backend.Faults.Fail("/hb", ErrorCode.SigninOtherDeviceError, "Signed in on another device", times: 1);
        HttpsMsgHub.Instance.SendHeartBeat();
        rig.StepUntil(() => rig.Notices.Count == 1, "the other-device notice");
        // Raises the same event a second time while the notice is open; the Single below fails if
        // that stacks another notice.
        UtilsEvent.Send(new EventSignInOtherDevice());
        var notice = Assert.Single(rig.Notices);
        Assert.Equal(
            (StartupRig.LoadingText("lang_login_other_desc"), StartupRig.LoadingText("lang_login_other_quit"), StartupRig.LoadingText("lang_btn_retry_text"), false),
            StartupRig.Texts(notice));
        Assert.False(PassportHub.Instance.IsLogin);
        Assert.True(ProfileHub.Instance.IsWaitRestart);

        // The captions are the other way round from what the button names suggest: OK carries the
        // quit text and Cancel the retry text, so Cancel is the one that restarts.
        rig.Tap(notice.R_BtCancel!);
        rig.StepUntil(() => rig.Calls("Startup2") == 2 && rig.StartedUp, "the restart with a new sign-in");

        Assert.Empty(rig.Notices);
        Assert.True(PassportHub.Instance.IsLogin);
        Assert.NotEqual(token, PassportHub.Instance.AccessToken);
        Assert.False(ProfileHub.Instance.IsWaitRestart);
        Assert.False(rig.Runtime.App.QuitRequested);
    }

    [Fact]
    public void A_profile_the_server_forces_onto_the_device_restarts_the_game_after_a_notice()
    {
        using var rig = new StartupRig();
        rig.FirstStartUp();
        var profile = ProfileHub.Instance.GetProfile<ProfileGlobal>()!;
        profile.Extensions["coins"] = "5";
        ProfileHub.Instance.SyncForceRemote = true;
        // Both conditions are needed: the flag shows the request was taken up, the lock that no
        // sync is still running. Only then is the server's copy replaced, so the first push cannot
        // overlap with it.
        rig.StepUntil(() => !ProfileHub.Instance.SyncForceRemote && !ProfileHub.Instance.SyncLock, "the first push");

        rig.Backend.ForceProfileAsync(profile.PlayerId, """{"ProfileGlobal":{"extensions":{"coins":"42"}}}""").GetAwaiter().GetResult();
        // A local change made after the server's replacement sets up the conflict: the device
        // holds 6, the server forces 42, and 42 must remain at the end.
        profile.Extensions["coins"] = "6";
        ProfileHub.Instance.SyncForceRemote = true;
        rig.StepUntil(() => rig.Notices.Count == 1, "the replaced-profile notice");
        var notice = rig.Notices[0];
        Assert.Equal((StartupRig.LoadingText("lang_profile_force_use_server_profile_desc"), "Ok", (string?)null, false), StartupRig.Texts(notice));

        rig.Tap(notice.R_BtOk!);
        // Read straight after the tap, before loading can finish. The game loader alone carries
        // the full weight of 100, as this restart keeps the current sign-in and has no login
        // stage.
        Assert.Equal([("LoaderGame", 100f)], LoadingManager.Instance.Loaders.Select(l => (l.GetType().Name, l.totalWeight)));
        rig.StepUntil(() => rig.Calls("Startup2") == 2 && rig.StartedUp, "the restarted scripts");

        // The profile is fetched again, since the reference taken before the restart need not be
        // the object now in use.
        Assert.Equal("42", ProfileHub.Instance.GetProfile<ProfileGlobal>()!.Extensions["coins"]);
        Assert.Equal(1, rig.Calls("Release"));
        Assert.True(PassportHub.Instance.IsLogin);
    }
}
