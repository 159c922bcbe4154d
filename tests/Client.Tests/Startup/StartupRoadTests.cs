/*
 * Runs the whole game headless and checks what service events and a failing stage do to the
 * loading sequence. Each test builds its own HeadlessGame, steps it to the wanted point (still
 * loading, or loaded), sends an event and presses buttons on the resulting notice. Stages() shows
 * which loaders a start or restart has queued, and Notices() which windows are open.
 */
using Client.Tests.LuaHost;
using Framework.Loading;
using Framework.UI;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Scripts;

namespace Client.Tests.Startup;

/// <summary>Service events and failures against a game that is running (or starting), on the real local backend.</summary>
public class StartupRoadTests
{
    private static List<UINotice> Notices()
    {
        var found = new List<UINotice>();
        UIManager.Instance.GetCanvas(UIDefine.UI_SortingOrder_Notice).SceneObject.GetComponentsInChildren(found);
        return found.Where(n => n.IsAlive).ToList();
    }

    /// <summary>
    /// Renders each queued loader as its type name and weight, for example "LoaderGame 100". In the
    /// sequences checked here the weights add up to 100.
    /// </summary>
    private static string[] Stages() => LoadingManager.Instance.Loaders.Select(l => l.GetType().Name + " " + l.totalWeight).ToArray();

    [Fact]
    public void A_replaced_profile_is_ignored_while_loading_and_restarts_at_once_when_the_player_chose_it()
    {
        using var game = new HeadlessGame();
        game.Frames(1);

        // One frame in, the game is still loading, so the event must leave the four stages of the
        // first start untouched.
        UtilsEvent.Send(new EventProfileReplaced(true));
        Assert.Equal(["LoaderInit 25", "LoaderLogin 25", "LoaderResource 40", "LoaderGame 10"], Stages());

        game.StepUntil(() => !LoadingManager.Instance.IsLoading);
        UtilsEvent.Send(new EventProfileReplaced(true));

        // No frame is stepped after the second send: the restart is set up inside the event
        // itself, with the game stage alone and without asking the player.
        Assert.True(LoadingManager.Instance.IsLoading);
        Assert.Equal(["LoaderGame 100"], Stages());
        Assert.Empty(Notices());
    }

    [Fact]
    public void An_expired_facebook_authorisation_asks_once_then_restarts_with_a_new_sign_in()
    {
        using var game = new HeadlessGame();
        game.StepUntil(() => !LoadingManager.Instance.IsLoading);

        UtilsEvent.Send(new EventReauthFacebookAccessTokenComfirm());
        game.Frames(1);
        var notice = Assert.Single(Notices());
        Assert.False(notice.R_BtClose!.SceneObject.ActiveSelf);
        // The click does its work at once: the preference is written and a shorter sequence,
        // sign-in then game at 50 each, is queued before another frame runs.
        notice.R_BtOk!.onClick.Invoke();

        Assert.Equal(1, game.Runtime.Preferences.GetInt(PlintharEventProcess.FBAccessTokenReauthKey));
        Assert.Equal(["LoaderLogin 50", "LoaderGame 50"], Stages());
        game.StepUntil(() => !LoadingManager.Instance.IsLoading);
        Assert.True(PassportHub.Instance.IsLogin);
    }

    [Fact]
    public void Quitting_from_the_other_device_notice_ends_the_game_and_a_second_event_opens_no_second_notice()
    {
        using var game = new HeadlessGame();
        game.StepUntil(() => !LoadingManager.Instance.IsLoading);

        // Both events arrive before a frame is stepped, so the second has to be recognised while
        // the first notice is only just opened.
        UtilsEvent.Send(new EventSignInOtherDevice());
        UtilsEvent.Send(new EventSignInOtherDevice());
        game.Frames(1);
        var notice = Assert.Single(Notices());
        notice.R_BtOk!.onClick.Invoke();
        // The quit request only sets a flag in the headless runtime, so the game can be stepped on
        // to let the closed notice disappear.
        game.Frames(1);

        Assert.True(game.Runtime.App.QuitRequested);
        Assert.Empty(Notices());
        // the notice is gone: the next such event asks again
        UtilsEvent.Send(new EventSignInOtherDevice());
        game.Frames(1);
        Assert.Single(Notices());
    }

    [Fact]
    public void A_stage_that_fails_says_why_and_offers_only_to_quit()
    {
        using var game = new HeadlessGame();
        // The replacement module has to be in place before the first step, because loading begins
        // with the stepping below.
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording("Init"));

        // Waits for the notice and not for loading to end: after a failed stage IsLoading stays
        // true, so a wait on that flag would not finish.
        game.StepUntil(() => Notices().Count == 1);
        var notice = Notices()[0];

        Assert.Equal("Application.Init is null", notice.R_Desc!.text);
        Assert.Equal(LocaleManager.GetText("lang_login_other_quit", "loading", LocaleManager.Language), notice.R_TextOk!.text);
        Assert.False(notice.R_BtClose!.SceneObject.ActiveSelf);
        Assert.False(notice.R_BtCancel!.SceneObject.ActiveSelf);
        Assert.True(LoadingManager.Instance.IsLoading);
        notice.R_BtOk!.onClick.Invoke();
        Assert.True(game.Runtime.App.QuitRequested);
    }
}
