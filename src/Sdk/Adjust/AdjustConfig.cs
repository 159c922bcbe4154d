namespace Sdk.Adjust;

/// <summary>The settings the Adjust SDK starts with.</summary>
public sealed class AdjustConfig
{
    public AdjustConfig(string? appToken, AdjustEnvironment environment)
    {
        AppToken = appToken;
        Environment = environment;
    }

    public string? AppToken { get; }

    public AdjustEnvironment Environment { get; }

    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;

    public bool SendInBackground { get; set; }

    public string? FbAppId { get; set; }

    public bool LinkMeEnabled { get; set; }

    public bool EventBufferingEnabled { get; set; }

    public bool LaunchDeferredDeeplink { get; set; }

    /// <summary>Seconds before the first session is sent.</summary>
    public double DelayStart { get; set; }

    /// <summary>Where the SDK's own log lines go.</summary>
    public Action<string>? LogDelegate { get; set; }
}
