using Plinthar.Core;
using Plinthar.Protocol;
using Plinthar.Service;
using Scripts;

namespace Plinthar.Hub.Profile;

/// <summary>Where the profile hub reads the clocks and the device's facts; tests bring their own.</summary>
internal class ProfileEnvironment
{
    /// <summary>Milliseconds since 1970 UTC: save, purchase and login times.</summary>
    public virtual ulong NowMilliseconds() => UtilsTime.NowTimeInMilliseconds();

    /// <summary>The framework clock in milliseconds since 1970 UTC, on which the day index after install is counted.</summary>
    public virtual ulong Timestamp() => EngineHelper.GetTimestamp();

    public virtual string GetCountryIsoCode() => ServiceCorvelle.GetCountryIsoCode();

    /// <summary>The app's build number.</summary>
    public virtual int GetAppVersionCode() => ServiceCorvelle.GetAppVersionCode();

    public virtual string GetDeviceType() => UtilsDevice.GetDeviceType();

    public virtual string GetDeviceModel() => UtilsDevice.GetDeviceModel();

    public virtual long GetTotalMemory() => UtilsDevice.GetTotalMemory();

    public virtual Platform GetPlatform() => UtilsDevice.GetPlatform();
}
