namespace Plinthar.Service.Config;

/// <summary>The AppsFlyer section: developer key, App Store id and purchase id.</summary>
public class ServiceConfigAppsFlyer : ServiceConfigBase
{
    public string? devKey;
    public string? iOSAppID;
    public string? purchaseId;

    public ServiceConfigAppsFlyer() => name = "AppsFlyer";

    /// <summary>The purchase id for the key "purchase" (exactly), "" for any other key.</summary>
    public string GetValue(string? key) => key == "purchase" ? purchaseId ?? string.Empty : string.Empty;

    public string GetTrackerToken(string? n) => string.Empty;
}
