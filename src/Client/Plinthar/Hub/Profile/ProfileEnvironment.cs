using System.Globalization;
using Engine;
using Plinthar.Core;
using Plinthar.Protocol;
using Scripts;

namespace Plinthar.Hub.Profile;

/// <summary>Where the profile hub reads the clocks and the device's facts; tests bring their own.</summary>
internal class ProfileEnvironment
{
    /// <summary>Milliseconds since 1970 UTC: save, purchase and login times.</summary>
    public virtual ulong NowMilliseconds() => UtilsTime.NowTimeInMilliseconds();

    /// <summary>The framework clock in milliseconds since 1970 UTC, on which the day index after install is counted.</summary>
    public virtual ulong Timestamp() => EngineHelper.GetTimestamp();

    public virtual string GetCountryIsoCode()
    {
        var culture = CultureInfo.CurrentCulture;
        if (!culture.Equals(CultureInfo.InvariantCulture) && culture.Name.Contains('-'))
        {
            try
            {
                return new System.Globalization.RegionInfo(culture.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
            }
        }
        return "Unknown";
    }

    public virtual int GetAppVersionCode() => EngineRuntime.Current.App.VersionCode;

    // a desktop window has a phone's landscape layout
    public virtual string GetDeviceType() => "phone";

    public virtual string GetDeviceModel() => UtilsDevice.GetDeviceModel();

    public virtual long GetTotalMemory() => UtilsDevice.GetTotalMemory();

    public virtual Platform GetPlatform() => UtilsDevice.GetPlatform();
}
