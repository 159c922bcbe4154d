namespace Plinthar.Hub.Ad;

/// <summary>The kinds of ad the hub knows; visible to the scripts by name and value.</summary>
public enum AdType
{
    Unknown = 0,
    Interstitial = 1,
    Rewarded = 2,
    Banner = 3,
    Count = 4,
}
