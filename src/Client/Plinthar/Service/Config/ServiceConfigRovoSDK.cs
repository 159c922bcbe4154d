namespace Plinthar.Service.Config;

/// <summary>The RovoSDK (ad mediation) section.</summary>
public class ServiceConfigRovoSDK : ServiceConfigBase
{
    public string? appId;

    public ServiceConfigRovoSDK() => name = "RovoSDK";
}
