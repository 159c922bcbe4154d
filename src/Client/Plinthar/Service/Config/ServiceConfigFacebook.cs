namespace Plinthar.Service.Config;

/// <summary>The Facebook section: app id and client token.</summary>
public class ServiceConfigFacebook : ServiceConfigBase
{
    public string? appId;
    public string? clientToken;

    public ServiceConfigFacebook() => name = "Facebook";
}
