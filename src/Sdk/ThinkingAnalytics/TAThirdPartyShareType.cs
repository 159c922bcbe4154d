namespace Sdk.ThinkingAnalytics;

/// <summary>The SDKs the ThinkingAnalytics SDK shares its ids with.</summary>
[Flags]
public enum TAThirdPartyShareType
{
    None = 0,
    AppsFlyer = 1,
    IronSource = 2,
    Adjust = 4,
}
