namespace Plinthar.Service.Config;

/// <summary>The Max section (read, but no adapter uses it).</summary>
public class ServiceConfigMax : ServiceConfigBase
{
    public string? appId;
    public string? interstitialPlaceIOS;
    public string? interstitialPlaceAndroid;
    public string? rewardedPlaceIOS;
    public string? rewardedPlaceAndroid;
    public string? bannerPlaceIOS;
    public string? bannerPlaceAndroid;

    public ServiceConfigMax() => name = "Max";
}
