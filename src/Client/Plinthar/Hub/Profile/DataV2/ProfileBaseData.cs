/*
 * Holds the identity and login part of the profile, reached through the forwarding properties of
 * ProfileGlobal. Setters pass their field by ref to Set, which stores the value and counts the
 * change; StampUpdatedAt writes its field directly. The private field names are the keys of the
 * stored text, so they must stay as they are for saved profiles to load.
 */
using Plinthar.Hub.Profile.Base;

namespace Plinthar.Hub.Profile.DataV2;

/// <summary>The player's identity, install and login times, build, platform and country.</summary>
public sealed class ProfileBaseData : ProfileBase
{
    private ulong playerId;
    private ulong installedAt;
    private ulong updatedAt;
    private ulong lastLoginAt;
    private ulong lastLoginInterval;
    /// <summary>
    /// The strings start empty but accept null, which the local text then omits and the cloud text
    /// writes as null.
    /// </summary>
    private string? buildCode = string.Empty;
    private int platform;
    private string? country = string.Empty;
    private string? countryEx = string.Empty;
    private string? region = string.Empty;
    private string? timeZone = string.Empty;

    public ulong PlayerId
    {
        get => playerId;
        // The one setter in this record that passes true as the last argument of Set.
        set => Set(ref playerId, value, true);
    }

    public ulong InstalledAt
    {
        get => installedAt;
        set => Set(ref installedAt, value, false);
    }

    public ulong UpdatedAt
    {
        get => updatedAt;
        // Goes through Set and so counts as a change; saving uses StampUpdatedAt instead.
        set => Set(ref updatedAt, value, false);
    }

    public ulong LastLoginAt
    {
        get => lastLoginAt;
        set => Set(ref lastLoginAt, value, false);
    }

    public ulong LastLoginInterval
    {
        get => lastLoginInterval;
        set => Set(ref lastLoginInterval, value, false);
    }

    public string? BuildCode
    {
        get => buildCode;
        set => Set(ref buildCode, value, false);
    }

    public int Platform
    {
        get => platform;
        set => Set(ref platform, value, false);
    }

    public string? Country
    {
        get => country;
        set => Set(ref country, value, false);
    }

    public string? CountryEx
    {
        get => countryEx;
        set => Set(ref countryEx, value, false);
    }

    public string? Region
    {
        get => region;
        set => Set(ref region, value, false);
    }

    public string? TimeZone
    {
        get => timeZone;
        set => Set(ref timeZone, value, false);
    }

    /// <summary>The time stamp of a save is not a change of the profile: it is written without counting.</summary>
    internal void StampUpdatedAt(ulong milliseconds) => updatedAt = milliseconds;
}
