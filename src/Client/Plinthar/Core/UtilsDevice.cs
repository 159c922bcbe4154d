using Engine;
using Plinthar.Hub.Profile;
using Plinthar.Protocol;

namespace Plinthar.Core;

/// <summary>Device facts for the hubs: ids, platform, version, memory, model, user agent, the poor-performance flag.</summary>
public static class UtilsDevice
{
    private const int PoorProcessorMegahertz = 1250;
    private const long PoorMemoryMegabytes = 4000;

    private static string? _appVersion;
    private static long _systemMemorySize = -1;
    private static string? _deviceModel;
    private static bool _isPoorPerformanceDevice;
    private static bool _setUp;

    /// <summary>
    /// The device id of the player's profile when it has one, else the platform's, which the profile then keeps, so
    /// the id stays the same for this profile from then on.
    /// </summary>
    public static string GetDeviceUniqueId()
    {
        EnsureSetUp();
        var profile = ProfileHub.HaveInstance() ? ProfileHub.Instance.Global : null;
        string? kept = profile?.DeviceId;
        if (!string.IsNullOrEmpty(kept))
        {
            return kept;
        }
        string id = GetPlatformUniqueId();
        if (profile is not null)
        {
            profile.DeviceId = id;
        }
        return id;
    }

    public static string GetPlatformUniqueId() => LinuxDeviceFacts.DeviceUniqueIdentifier(EngineRuntime.Current.Preferences);

    public static Platform GetPlatform() => Platform.Google;

    public static string GetAppVersion() => _appVersion ??= Application.version;

    /// <summary>System memory in megabytes, read once (again while the platform reports a negative value).</summary>
    public static long GetTotalMemory()
    {
        EnsureSetUp();
        if (_systemMemorySize < 0)
        {
            _systemMemorySize = LinuxDeviceFacts.SystemMemoryMegabytes();
        }
        return _systemMemorySize;
    }

    /// <summary>The device type the native bridge holds.</summary>
    public static string GetDeviceType() => Plinthar.Service.ServiceCorvelle.GetDeviceType();

    public static string GetDeviceModel() => _deviceModel ??= LinuxDeviceFacts.DeviceModel();

    public static string GetUserAgent() => Application.productName + "/" + GetPlatform().ToString() + "/" + GetAppVersion();

    public static bool IsPoolPerformanceDevice()
    {
        EnsureSetUp();
        return _isPoorPerformanceDevice;
    }

    public static bool IsIOS13OrBelow() => false;

    /// <summary>A slow processor or little memory marks a poor-performance phone; a value of 0 or less is unknown.</summary>
    internal static bool IsPoorPerformance(bool android, int processorMegahertz, long memoryMegabytes) =>
        android && ((processorMegahertz > 0 && processorMegahertz < PoorProcessorMegahertz) || (memoryMegabytes > 0 && memoryMegabytes < PoorMemoryMegabytes));

    private static void EnsureSetUp()
    {
        if (_setUp)
        {
            return;
        }
        _setUp = true;
        _systemMemorySize = -1;
        bool android = Application.platform == "Android";
        _isPoorPerformanceDevice = IsPoorPerformance(android, LinuxDeviceFacts.ProcessorFrequencyMegahertz(), LinuxDeviceFacts.SystemMemoryMegabytes());
        Application.targetFrameRate = _isPoorPerformanceDevice ? 30 : 60;
    }
}
