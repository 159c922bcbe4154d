/*
 * Holds the device part of the profile, forwarded property by property by ProfileGlobal. The
 * private fields are what is stored, under their own names, while the setters go through Set.
 */
using Plinthar.Hub.Profile.Base;

namespace Plinthar.Hub.Profile.DataV2;

/// <summary>The device's ids and facts.</summary>
public sealed class ProfileDeviceData : ProfileBase
{
    private string? deviceId = string.Empty;
    private string? adid = string.Empty;
    private string? idfa = string.Empty;
    private string? gaid = string.Empty;
    private string? deviceModel = string.Empty;
    private string? deviceType = string.Empty;
    private string? deviceMemory = string.Empty;

    public string? DeviceId
    {
        get => deviceId;
        // Alone in this record in passing true to Set. ProfileCloudSync restores this device's id
        // after taking a server copy, since the fill overwrites it with the copy's.
        set => Set(ref deviceId, value, true);
    }

    public string? Adid
    {
        get => adid;
        set => Set(ref adid, value, false);
    }

    public string? Idfa
    {
        get => idfa;
        set => Set(ref idfa, value, false);
    }

    public string? Gaid
    {
        get => gaid;
        set => Set(ref gaid, value, false);
    }

    public string? DeviceModel
    {
        get => deviceModel;
        set => Set(ref deviceModel, value, false);
    }

    public string? DeviceType
    {
        get => deviceType;
        set => Set(ref deviceType, value, false);
    }

    public string? DeviceMemory
    {
        get => deviceMemory;
        set => Set(ref deviceMemory, value, false);
    }
}
