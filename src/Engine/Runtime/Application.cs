using Engine.Diagnostics;
using Engine.Net;

namespace Engine;

/// <summary>Static view of the current runtime's application facts.</summary>
public static class Application
{
    public static string productName => EngineRuntime.Current.App.ProductName;

    public static string identifier => EngineRuntime.Current.App.Identifier;

    public static string version => EngineRuntime.Current.App.Version;

    public static string persistentDataPath => EngineRuntime.Current.App.PersistentDataPath;

    public static string platform => EngineRuntime.Current.App.Platform;

    public static InternetReachability internetReachability => EngineRuntime.Current.App.InternetReachability;

    public static int targetFrameRate
    {
        get => EngineRuntime.Current.App.TargetFrameRate;
        set => EngineRuntime.Current.App.TargetFrameRate = value;
    }

    public static bool isFocused => EngineRuntime.Current.App.IsFocused;

    /// <summary>The link the application was opened with (or last activated by); "" when there is none.</summary>
    public static string absoluteURL => EngineRuntime.Current.App.AbsoluteUrl;

    /// <summary>The platform's deep-link notification: raised on the main thread with each activating link.</summary>
    public static event Action<string>? deepLinkActivated
    {
        add => EngineRuntime.Current.App.DeepLinkActivated += value;
        remove => EngineRuntime.Current.App.DeepLinkActivated -= value;
    }

    public static void Quit() => EngineRuntime.Current.Quit();

    /// <summary>
    /// Opens an http(s) or mailto address with the platform's program for it. Other addresses are refused, and so is
    /// everything where the platform has no launcher; false then (logged, without the address, which may carry tokens).
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!UrlOpenPolicy.IsAllowed(url, out string address))
        {
            EngineLog.Warning("[OpenURL] refused an address that is not http(s) or mailto");
            return false;
        }
        var launcher = EngineRuntime.Current.App.UrlLauncher;
        if (launcher is null)
        {
            EngineLog.Warning("[OpenURL] this platform has no program to open addresses with");
            return false;
        }
        try
        {
            return launcher(address);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "[OpenURL] the launcher failed");
            return false;
        }
    }
}
