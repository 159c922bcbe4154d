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

    public static void Quit() => EngineRuntime.Current.Quit();
}
