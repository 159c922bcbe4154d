namespace Plinthar.Service.Config;

/// <summary>The Adjust section: app token and the event token of "purchase".</summary>
public class ServiceConfigAdjust : ServiceConfigBase
{
    public string? appId;
    public string? purchaseId;

    public ServiceConfigAdjust() => name = "Adjust";

    /// <summary>The purchase id for the key "purchase" (exactly), "" for any other key.</summary>
    public string GetValue(string? key) => key == "purchase" ? purchaseId ?? string.Empty : string.Empty;

    public string GetTrackerToken(string? n) => string.Empty;
}
