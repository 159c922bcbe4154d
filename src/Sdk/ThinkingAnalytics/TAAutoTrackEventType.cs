namespace Sdk.ThinkingAnalytics;

/// <summary>The events the ThinkingAnalytics SDK tracks by itself.</summary>
[Flags]
public enum TAAutoTrackEventType
{
    None = 0,
    AppStart = 1,
    AppEnd = 2,
    AppCrash = 16,
    AppInstall = 32,
}
