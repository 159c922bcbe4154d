namespace Plinthar.Service.Config;

/// <summary>The AIHelp section (read, but no adapter uses it).</summary>
public class ServiceConfigAIHelp : ServiceConfigBase
{
    public string? appId;
    public string? domain;
    public string? appIdIOS;
    public string? appIdAndroid;

    public ServiceConfigAIHelp() => name = "AIHelp";
}
