namespace Engine;

/// <summary>Facts and switches of the running application: identity, data folder, frame rate, focus and pause.</summary>
public sealed class ApplicationInfo
{
    public string ProductName { get; set; } = "Plinthar";

    public string Identifier { get; set; } = "plinthar.desktop";

    public string Version { get; set; } = "1.0.0";

    public int VersionCode { get; set; } = 1;

    /// <summary>The user's data folder for this application (preferences, caches, logs).</summary>
    public string PersistentDataPath { get; set; } = UserPaths.DefaultDataDirectory("plinthar");

    /// <summary>The folder shipped beside the program.</summary>
    public string BaseDirectory { get; set; } = AppContext.BaseDirectory;

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// True (the default): the host keeps to <see cref="TargetFrameRate"/>. False while the game has work that only
    /// its frames hold back (the loading sequence): the host then starts each frame as soon as the last has ended, at
    /// most one every <see cref="FramePacing.FastestFrameTime"/>, stepping by the real time that passed.
    /// </summary>
    public bool PaceFrames { get; set; } = true;

    public bool RunInBackground { get; set; } = true;

    public InternetReachability InternetReachability { get; set; } = InternetReachability.ReachableViaLocalAreaNetwork;

    public bool IsFocused { get; internal set; } = true;

    public bool IsPaused { get; internal set; }

    public bool IsQuitting { get; internal set; }

    /// <summary>Set by <see cref="EngineRuntime.Quit"/>; the frame loop ends after the current frame.</summary>
    public bool QuitRequested { get; internal set; }

    public string Platform { get; set; } = "Desktop";

    /// <summary>The device's language, from the user's interface culture; hosts and tests may set it.</summary>
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);

    /// <summary>
    /// The platform's way to show a checked address in the browser or mail program (true when it was handed over);
    /// the desktop program sets it. Null: addresses are not opened. Reached through <see cref="Application.OpenURL"/>.
    /// </summary>
    public Func<string, bool>? UrlLauncher { get; set; }

    /// <summary>The link the application was opened with, or the last one activated; "" when it was not opened by a link.</summary>
    public string AbsoluteUrl { get; set; } = "";

    /// <summary>Raised on the main thread for each link that activates the running application.</summary>
    public event Action<string>? DeepLinkActivated;

    /// <summary>A link activated the application: it becomes <see cref="AbsoluteUrl"/> and the listeners hear of it.</summary>
    public void ActivateDeepLink(string url)
    {
        AbsoluteUrl = url;
        DeepLinkActivated?.Invoke(url);
    }
}
