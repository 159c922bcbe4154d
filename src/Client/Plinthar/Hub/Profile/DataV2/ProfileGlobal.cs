/*
 * Joins the part records and the scripts' map into one profile object. The stored text follows the
 * fields, so it nests the values by part, as in baseData, then playerId; the forwarding properties
 * have no fields of their own and add nothing to it. Clear follows the properties, so a part value
 * is reset only if a property here forwards it or exposes its part. Reading fills the parts in
 * place, which is why they can be readonly.
 */
using Plinthar.Hub.Profile.Base;

namespace Plinthar.Hub.Profile.DataV2;

/// <summary>
/// The player's profile: six part records and the scripts' own map of texts. Its properties forward to the parts,
/// whose setters count every change; the parts are never replaced, only filled.
/// </summary>
public sealed class ProfileGlobal : ProfileBase
{
    /// <summary>
    /// The field names of the parts are member names in the stored text: renaming one would make
    /// Read skip that whole part of a saved profile.
    /// </summary>
    private readonly ProfileBaseData baseData = new();
    private readonly ProfileDeviceData deviceData = new();
    private readonly ProfileChannelData channelData = new();
    private readonly ProfileServiceData serviceData = new();
    private readonly ProfileAdData adData = new();
    private readonly ProfilePaymentData paymentData = new();

    // any change of the scripts' map is saved and pushed at once
    private readonly ProfileDict<string, string> extensions = new(true, true);

    /// <summary>
    /// Forwarding setters leave the counting to the part's own setter, so one assignment is counted
    /// in one place.
    /// </summary>
    public ulong PlayerId
    {
        get => baseData.PlayerId;
        set => baseData.PlayerId = value;
    }

    public ulong InstalledAt
    {
        get => baseData.InstalledAt;
        set => baseData.InstalledAt = value;
    }

    public ulong UpdatedAt
    {
        get => baseData.UpdatedAt;
        // This path counts as a change of the profile. A save must use StampUpdatedAt, or writing
        // the time stamp would itself make the profile look changed.
        set => baseData.UpdatedAt = value;
    }

    public ulong LastLoginAt
    {
        get => baseData.LastLoginAt;
        set => baseData.LastLoginAt = value;
    }

    public ulong LastLoginInterval
    {
        get => baseData.LastLoginInterval;
        set => baseData.LastLoginInterval = value;
    }

    public int Platform
    {
        get => baseData.Platform;
        set => baseData.Platform = value;
    }

    public string? Country
    {
        get => baseData.Country;
        set => baseData.Country = value;
    }

    public string? CountryEx
    {
        get => baseData.CountryEx;
        set => baseData.CountryEx = value;
    }

    public string? Region
    {
        get => baseData.Region;
        set => baseData.Region = value;
    }

    public string? TimeZone
    {
        get => baseData.TimeZone;
        set => baseData.TimeZone = value;
    }

    public string? BuildCode
    {
        get => baseData.BuildCode;
        set => baseData.BuildCode = value;
    }

    /// <summary>
    /// Device values have no property exposing their part, so Clear reaches them through these
    /// forwarders; a value added to ProfileDeviceData needs one here too.
    /// </summary>
    public string? DeviceId
    {
        get => deviceData.DeviceId;
        set => deviceData.DeviceId = value;
    }

    public string? DeviceModel
    {
        get => deviceData.DeviceModel;
        set => deviceData.DeviceModel = value;
    }

    public string? DeviceType
    {
        get => deviceData.DeviceType;
        set => deviceData.DeviceType = value;
    }

    public string? DeviceMemory
    {
        get => deviceData.DeviceMemory;
        set => deviceData.DeviceMemory = value;
    }

    public string? Adid
    {
        get => deviceData.Adid;
        set => deviceData.Adid = value;
    }

    public string? Idfa
    {
        get => deviceData.Idfa;
        set => deviceData.Idfa = value;
    }

    public string? Gaid
    {
        get => deviceData.Gaid;
        set => deviceData.Gaid = value;
    }

    /// <summary>
    /// The service part is likewise reachable only value by value, and each of its values needs its
    /// forwarder to be cleared.
    /// </summary>
    public string? FacebookId
    {
        get => serviceData.FacebookId;
        set => serviceData.FacebookId = value;
    }

    public string? FacebookName
    {
        get => serviceData.FacebookName;
        set => serviceData.FacebookName = value;
    }

    public string? FacebookEmail
    {
        get => serviceData.FacebookEmail;
        set => serviceData.FacebookEmail = value;
    }

    public string? AdjustId
    {
        get => serviceData.AdjustId;
        set => serviceData.AdjustId = value;
    }

    public string? FirebaseInstanceId
    {
        // The names differ here: the value is stored as firebaseId inside serviceData, whatever
        // this property is called.
        get => serviceData.FirebaseId;
        set => serviceData.FirebaseId = value;
    }

    public string? AppleAccountId
    {
        get => serviceData.AppleAccountId;
        set => serviceData.AppleAccountId = value;
    }

    public string? AppleName
    {
        get => serviceData.AppleName;
        set => serviceData.AppleName = value;
    }

    public string? AppleEmail
    {
        get => serviceData.AppleEmail;
        set => serviceData.AppleEmail = value;
    }

    /// <summary>
    /// The revenue properties are other names for the Paid values of the payment part. Clear
    /// therefore meets them twice, here and through ActiveData; the second pass just sets the same
    /// empty values again.
    /// </summary>
    public uint RevenueCount
    {
        get => paymentData.PaidCount;
        set => paymentData.PaidCount = value;
    }

    public ulong RevenueUSDCents
    {
        // Amounts are whole US cents, so 4.99 dollars is held as 499.
        get => paymentData.PaidTotal;
        set => paymentData.PaidTotal = value;
    }

    public ulong FirstRevenueTime
    {
        get => paymentData.PaidTimeFirst;
        set => paymentData.PaidTimeFirst = value;
    }

    public ulong LastRevenueTime
    {
        get => paymentData.PaidTimeLast;
        set => paymentData.PaidTimeLast = value;
    }

    /// <summary>Day index after install -> US cents paid on that day.</summary>
    public ProfileDict<int, ulong> ActiveRevenue => paymentData.ActivePaidDays;

    /// <summary>
    /// The ad part has no property of its own either, so these three forwarders are its way into
    /// Clear.
    /// </summary>
    public long AdCountResetTime
    {
        get => adData.AdCountResetTime;
        set => adData.AdCountResetTime = value;
    }

    public int AdCountStageState
    {
        get => adData.AdCountStageState;
        set => adData.AdCountStageState = value;
    }

    public int AdRewardWatchedCount
    {
        get => adData.AdRewardWatchedCount;
        set => adData.AdRewardWatchedCount = value;
    }

    /// <summary>
    /// The sole route by which Clear reaches the attribution values, as none of them is forwarded
    /// singly.
    /// </summary>
    public ProfileChannelData Marketing => channelData;

    /// <summary>
    /// Also lets Clear reach ActiveTimeLast, ActiveDaysTotal, ActiveDaysContinuous and ActivePaid,
    /// which have no forwarder in this class.
    /// </summary>
    public ProfilePaymentData ActiveData => paymentData;

    /// <summary>The scripts' own texts; every change is saved and pushed at once.</summary>
    public ProfileDict<string, string> Extensions => extensions;

    /// <summary>The time stamp of a save is not a change of the profile: it is written without counting.</summary>
    internal void StampUpdatedAt(ulong milliseconds) => baseData.StampUpdatedAt(milliseconds);
}
