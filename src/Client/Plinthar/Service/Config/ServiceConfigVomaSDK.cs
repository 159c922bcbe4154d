namespace Plinthar.Service.Config;

/// <summary>The VomaSDK section: product and channel ids.</summary>
public class ServiceConfigVomaSDK : ServiceConfigBase
{
    public string? androidProductId;
    public string? iOSProductId;
    public string? channelId;

    public ServiceConfigVomaSDK() => name = "VomaSDK";
}
