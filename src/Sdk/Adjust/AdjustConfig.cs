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

    public Action<AdjustResponse>? EventSuccessDelegate { get; set; }

    public Action<AdjustResponse>? EventFailureDelegate { get; set; }

    public Action<AdjustResponse>? SessionSuccessDelegate { get; set; }

    public Action<AdjustResponse>? SessionFailureDelegate { get; set; }

    /// <summary>The deep link of a deferred install (null when none came).</summary>
    public Action<string?>? DeferredDeeplinkDelegate { get; set; }

    public Action<AdjustAttribution>? AttributionChangedDelegate { get; set; }

    /// <summary>The host object the SDK delivers its callbacks to.</summary>
    public string? HostName { get; set; }
}
