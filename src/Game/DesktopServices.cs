using Engine;
using Engine.Diagnostics;
using Plinthar.Core;
using Sdk.DeepLink;
using Sdk.Facebook;
using Sdk.Notifications;
using Sdk.Review;

namespace Game;

/// <summary>
/// What the desktop gives the game in place of a phone's services: the link it was started with and links from
/// later starts, the kept notification schedule, and the review sheet in the window.
/// </summary>
internal static class DesktopServices
{
    private static readonly TimeSpan HandOverTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// With a link given, hands it to a game that already runs on the same data folder; true when that game took it
    /// (this start then has nothing more to do).
    /// </summary>
    public static bool HandOverToRunningGame(LaunchOptions options, string dataDirectory) =>
        options.DeepLink is { } link && DeepLinkRelay.TryHandOver(dataDirectory, link, HandOverTimeout);

    /// <summary>
    /// The Facebook stand-in signs its tokens with the provider key of the settings file; the backend checks them.
    /// Importing the key is slow for start-up, so it runs on a worker: the returned task ends once the stand-in has it
    /// (or the reason it cannot is logged). Nothing signs before the first frame, where the game waits for it.
    /// </summary>
    private static Task UseProviderKey()
    {
        string? key;
        try
        {
            key = PlintharSecrets.Instance.ProviderTokenPrivateKey;
        }
        catch (PlintharConfigException)
        {
            // start-up reports an unusable settings file itself
            return Task.CompletedTask;
        }
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Warning("[Facebook] the settings file has no ProviderTokenPrivateKey: the desktop's Facebook sign-in cannot issue tokens");
            return Task.CompletedTask;
        }
        var facebook = FacebookSdk.Instance;
        return Task.Run(() => Import(facebook, key));
    }

    private static void Import(FacebookSdk facebook, string key)
    {
        try
        {
            facebook.UseSigningKey(key);
        }
        catch (ArgumentException ex)
        {
            EngineLog.Error("[Facebook] " + ex.Message);
        }
    }

    /// <summary>
    /// Installs the stand-ins' desktop parts; the returned relay stops receiving links when disposed.
    /// <paramref name="providerKey"/> ends once the Facebook stand-in holds its signing key: wait for it before the first frame.
    /// </summary>
    public static DeepLinkRelay? Install(EngineRuntime runtime, LaunchOptions options, string dataDirectory, out Task providerKey)
    {
        LocalNotificationPlatform.Instance.ScheduleFile = Path.Combine(dataDirectory, LocalNotificationPlatform.ScheduleFileName);
        if (!options.Headless)
        {
            // a person is there to answer the sheets; headless runs answer with the stand-ins' scripted choices
            ReviewManager.Instance.Dialog = new ReviewDialog();
            FacebookSdk.Instance.Dialog = new FacebookLoginDialog();
            Sdk.Rovo.RovoSdk.Instance.Player = new Sdk.Rovo.TestAdOverlay();
        }
        providerKey = UseProviderKey();
        if (options.DeepLink is { } link)
        {
            EngineLog.Info("[DeepLink] started by a link");
            runtime.App.AbsoluteUrl = link;
            DeepLinkPlugin.Instance.SetLaunchLink(link);
        }
        var relay = DeepLinkRelay.Listen(dataDirectory, runtime);
        if (relay is not null)
        {
            relay.Received += static url => DeepLinkPlugin.Instance.Activate(url);
        }
        return relay;
    }
}
