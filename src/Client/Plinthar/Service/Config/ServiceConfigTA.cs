namespace Plinthar.Service.Config;

/// <summary>The ThinkingAnalytics section: app ids and the server URL.</summary>
public class ServiceConfigTA : ServiceConfigBase
{
    public string? appId;
    public string? appIdRelease;
    public string? serverUrl;

    public ServiceConfigTA() => name = "ThinkingAnalytics";
}
