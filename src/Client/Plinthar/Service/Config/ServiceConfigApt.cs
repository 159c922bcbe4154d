namespace Plinthar.Service.Config;

/// <summary>The Android Performance Tuner section (read, but no adapter uses it).</summary>
public class ServiceConfigApt : ServiceConfigBase
{
    public string? appId;

    public ServiceConfigApt() => name = "AndroidPerformanceTuner";
}
