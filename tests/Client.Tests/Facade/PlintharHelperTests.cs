/*
 * Checks what Lua scripts get from PlintharHelper: sign-in facts, audio, haptics, notifications,
 * web pages. The script tests build a SignInFixture first and a LuaEnv on top of it, run a chunk
 * of Lua, then compare the returned values and the state left in AudioHub, the URL launcher or the
 * SDK journal. The sign-in type test skips Lua and reads the static property directly. The helper
 * works on shared instances, so the fixture has to exist before a script or property is used.
 */
using Client.Tests.SignIn;
using LuaHost;
using Plinthar.Hub.Audio;

namespace Client.Tests.Facade;

public sealed class PlintharHelperTests
{
    [Fact]
    public void Scripts_read_the_sign_in_facts_and_reach_audio_notifications_haptics_and_the_legal_pages()
    {
        using var f = new SignInFixture();
        // a whole game started by an earlier test asked for the permission: here the service never started
        Plinthar.Service.Services.Notifications.ServiceNotifications.ResetForTests();
        // Init runs before the script, which then reads a first-time guest who has no server login
        // yet.
        f.Passport.Init();
        using var env = new LuaEnv();

        // The pause flag is read back between setting and clearing it, so the script can return
        // true while the hub ends up unpaused.
        var facts = env.DoString("""
            local sent = PlintharHelper.NotificationHub_Send(3, 60000, "t", "m", Color32(1, 2, 3, 255), "d", "", false, "default", false)
            PlintharHelper.MusicPaused = true
            local paused = PlintharHelper.MusicPaused
            PlintharHelper.MusicPaused = false
            PlintharHelper.SetSoundBusyTime(0.5)
            PlintharHelper.StopAllMusics()
            PlintharHelper.AudioReset()
            PlintharHelper.Impact_DoImpact(ImpactTypes.Success)
            return PlintharHelper.LoginType, PlintharHelper.LoginIsFirst, PlintharHelper.IsLoginToServer, sent, paused,
                PlintharHelper.Impact_IsImpactSupported(), PlintharHelper.HasFbInstalled()
            """);

        // Values come in the order of the Lua return. The send yields 0 because no notification
        // service runs, and a Lua integer arrives as a long, hence 0L.
        Assert.Equal(new object?[] { "guest", true, false, 0L, true, false, false }, facts);
        Assert.Equal(0.5f, AudioHub.Instance.BlockSoundTime);
        Assert.False(AudioHub.Instance.MusicPaused);
    }

    public static TheoryData<string, string, bool, string> Types => new()
    {
        // Facebook id, Apple id, signed in -> the type
        { "fay", "apple-1", true, "facebook" },   // Facebook first
        { "", "apple-1", true, "apple" },
        { "", "", true, "guest" },
        { "fay", "", false, "guest" },           // not signed in
    };

    [Theory, MemberData(nameof(Types))]
    public void The_sign_in_type_follows_the_linked_accounts_of_a_signed_in_player(string facebook, string apple, bool signedIn, string type)
    {
        using var f = new SignInFixture();
        f.Global.FacebookId = facebook;
        f.Global.AppleAccountId = apple;
        // Without this branch the state stays as the fixture left it, and a linked Facebook id
        // then still gives "guest".
        if (signedIn)
        {
            f.Passport.LoginState = Plinthar.Hub.Passport.LoginState.HAS_LOGIN;
        }

        Assert.Equal(type, Scripts.PlintharHelper.LoginType);
    }

    [Fact]
    public void Scripts_reach_the_legal_pages_the_notification_settings_and_the_rest_of_the_audio_and_haptics_members()
    {
        using var f = new SignInFixture();
        var opened = new List<string>();
        // Replaces the launcher so that addresses land in a list instead of a browser; returning
        // true reports each one as opened.
        f.Runtime.App.UrlLauncher = url =>
        {
            opened.Add(url);
            return true;
        };
        Plinthar.Core.PlintharConfig.Instance.TermofUseURL = "https://example.org/terms";
        Plinthar.Core.PlintharConfig.Instance.PrivacyPolicyURL = "javascript:alert(1)";
        using var env = new LuaEnv();

        var got = env.DoString("""
            PlintharHelper.OpenUrl_Terms()
            PlintharHelper.OpenUrl_Privacy()
            PlintharHelper.NavigateToFbPage("fb://page/1", "1")
            PlintharHelper.NotificationHub_TryOpenNofications("default")
            PlintharHelper.NotificationHub_CancelAllScheduled()
            PlintharHelper.NotificationHub_CancelAllDisplayed()
            PlintharHelper.StopAllSounds()
            PlintharHelper.StopAllMusics(0.5)
            PlintharHelper.Impact_SetMute(true)
            PlintharHelper.Impact_Vibrate(30)
            return PlintharHelper.Channel, PlintharHelper.NotificationHub_IsNotificationOn()
            """);

        Assert.Equal(new object?[] { "", false }, got);
        // only the web page opens: a script address is no page
        Assert.Equal(["https://example.org/terms"], opened);
        // These calls return nothing to the script, so the proof is the journal of what reached
        // the SDK under "Notifications".
        var calls = f.Sdk.Journal.Of("Notifications").Select(e => e.ToString()).ToList();
        Assert.Contains(calls, c => c.Contains("openNotificationSettings", StringComparison.Ordinal));
        Assert.Contains(calls, c => c.Contains("cancelAllScheduledNotifications", StringComparison.Ordinal));
        Assert.Contains(calls, c => c.Contains("cancelAllDisplayedNotifications", StringComparison.Ordinal));
    }
}
