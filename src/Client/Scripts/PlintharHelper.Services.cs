using Engine.Mathematics;
using NLua;
using Plinthar.Core;
using Plinthar.Hub.Audio;
using Plinthar.Hub.Impact;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Service;
using Plinthar.Service.Services.Notifications;

namespace Scripts;

/// <summary>
/// The scripts' one flat set of entry points into the service layer: channel and sign-in facts, the audio hub, the
/// Facebook page helpers, local notifications, haptics and the legal pages. Each member forwards to its hub.
/// </summary>
public static partial class PlintharHelper
{
    /// <summary>The entry component's channel text.</summary>
    public static string Channel => GameMain.HaveInstance() ? GameMain.Instance.channel : string.Empty;

    public static bool IsLoginToServer => PassportHub.Instance.IsLogin;

    /// <summary>"facebook" or "apple" for a signed-in player whose profile holds that link (Facebook first), else "guest".</summary>
    public static string LoginType
    {
        get
        {
            if (!PassportHub.Instance.IsLogin || ProfileHub.Instance.GetProfile<ProfileGlobal>() is not { } global)
            {
                return "guest";
            }
            if (!string.IsNullOrEmpty(global.FacebookId))
            {
                return "facebook";
            }
            return string.IsNullOrEmpty(global.AppleAccountId) ? "guest" : "apple";
        }
    }

    /// <summary>True when not signed in; else whether the last sign-in made a new player.</summary>
    public static bool LoginIsFirst => !PassportHub.Instance.IsLogin || (PassportHub.Instance.LoginResult?.IsNewPlayer ?? false);

    public static bool MusicPaused
    {
        get => AudioHub.Instance.MusicPaused;
        set => AudioHub.Instance.MusicPaused = value;
    }

    public static bool SoundPaused
    {
        get => AudioHub.Instance.SoundPaused;
        set => AudioHub.Instance.SoundPaused = value;
    }

    public static void AudioReset()
    {
    }

    public static int PlaySound(string path, bool loop, float freeTime, float fadeInSeconds) => AudioHub.Instance.PlaySound(path, loop, freeTime, fadeInSeconds);

    public static void StopSoundById(int soundId) => AudioHub.Instance.StopSoundById(soundId);

    /// <summary>Blocks new sounds for <paramref name="time"/> seconds of game time.</summary>
    public static void SetSoundBusyTime(float time) => AudioHub.Instance.BlockSoundTime = time;

    public static void StopAllSounds() => AudioHub.Instance.StopAllSounds();

    public static void PauseAllSounds() => AudioHub.Instance.PauseAllSounds();

    public static void ResumeAllSounds() => AudioHub.Instance.ResumeAllSounds();

    /// <summary>Plays the sounds of a table of paths one after another; the sequence's id.</summary>
    public static int PlaySoundSequence(LuaTable? audios, bool loop) => AudioHub.Instance.PlaySoundSequence(audios, loop);

    public static void StopSoundSequence(int id) => AudioHub.Instance.StopSoundSequence(id);

    public static void PlaySoundShared(string audioName) => AudioHub.Instance.PlaySoundShared(audioName);

    public static void StopSoundShared(string audioName) => AudioHub.Instance.StopSoundShared(audioName);

    public static int PlayMusic(string path, bool loop, float fadeInSeconds) => AudioHub.Instance.PlayMusic(path, loop, fadeInSeconds);

    public static void StopAllMusics() => AudioHub.Instance.StopAllMusics(-1f);

    public static void StopAllMusics(float fadeOutSeconds) => AudioHub.Instance.StopAllMusics(fadeOutSeconds);

    public static bool HasFbInstalled() => ServiceCorvelle.HasFbInstalled();

    public static void NavigateToFbPage(string facebookUrl, string pageId) => ServiceCorvelle.NavigateToFbPage(facebookUrl, pageId);

    public static int NotificationHub_Send(int id, long delayMs, string title, string message, Color32 color, string userData, string largeIcon, bool repeats, string channel, bool inForeground) =>
        ServiceNotifications.SendNotification(id, delayMs, title, message, color, userData, largeIcon, repeats, channel, inForeground);

    public static void NotificationHub_CancelAllDisplayed() => ServiceNotifications.CancelAllDisplayedNotifications();

    public static void NotificationHub_CancelAllScheduled() => ServiceNotifications.CancelAllScheduledNotifications();

    public static bool NotificationHub_IsNotificationOn() => ServiceNotifications.IsNotificationOn(ServiceNotifications.DefaultChannel);

    public static void NotificationHub_TryOpenNofications(string channel) => ServiceNotifications.TryOpenNofications(channel);

    public static bool Impact_IsImpactSupported() => ImpactHub.Instance.IsImpactSupported();

    public static void Impact_SetMute(bool mute) => ImpactHub.Instance.SetMute(mute);

    public static void Impact_DoImpact(ImpactTypes type) => ImpactHub.Instance.DoImpact(type);

    public static void Impact_Vibrate(long milliseconds) => ImpactHub.Instance.Vibrate(milliseconds);

    public static void OpenUrl_Terms() => Engine.Application.OpenURL(PlintharConfig.Instance.TermofUseURL);

    public static void OpenUrl_Privacy() => Engine.Application.OpenURL(PlintharConfig.Instance.PrivacyPolicyURL);
}
