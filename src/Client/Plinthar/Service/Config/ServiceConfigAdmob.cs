namespace Plinthar.Service.Config;

/// <summary>The Admob section (read, but no adapter uses it).</summary>
public class ServiceConfigAdmob : ServiceConfigBase
{
    public string? appIdIOS;
    public string? appIdAndroid;

    public ServiceConfigAdmob() => name = "Admob";
}
