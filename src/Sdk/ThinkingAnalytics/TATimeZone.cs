namespace Sdk.ThinkingAnalytics;

/// <summary>The time zone event times are given in.</summary>
public enum TATimeZone
{
    Local = 0,
    UTC = 1,
}
