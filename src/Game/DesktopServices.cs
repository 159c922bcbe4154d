using Engine;
using Engine.Diagnostics;
using Sdk.DeepLink;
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

    /// <summary>Installs the stand-ins' desktop parts; the returned relay stops receiving links when disposed.</summary>
    public static DeepLinkRelay? Install(EngineRuntime runtime, LaunchOptions options, string dataDirectory)
    {
        LocalNotificationPlatform.Instance.ScheduleFile = Path.Combine(dataDirectory, LocalNotificationPlatform.ScheduleFileName);
        if (!options.Headless)
        {
            // a person is there to answer the review sheet; headless runs answer with the stand-in's scripted choice
            ReviewManager.Instance.Dialog = new ReviewDialog();
        }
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
