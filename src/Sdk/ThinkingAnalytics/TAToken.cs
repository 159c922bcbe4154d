namespace Sdk.ThinkingAnalytics;

/// <summary>What the ThinkingAnalytics SDK starts with: app id, server URL, mode and time zone.</summary>
public sealed class TAToken
{
    public TAToken(string? appId, string? serverUrl, TAMode mode, TATimeZone timeZone)
    {
        AppId = appId;
        ServerUrl = serverUrl;
        Mode = mode;
        TimeZone = timeZone;
    }

    public string? AppId { get; }

    public string? ServerUrl { get; }

    public TAMode Mode { get; }

    public TATimeZone TimeZone { get; }
}
