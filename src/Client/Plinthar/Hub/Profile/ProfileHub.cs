using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using Engine.Diagnostics;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Profile.Base;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Protocol;
using Scripts;

namespace Plinthar.Hub.Profile;

/// <summary>
/// The owner of the player profile: keeps the registered records under their class names, counts every change in
/// the local version, saves the profile as protected JSON text in the preferences store and reloads it at start-up,
/// refreshes device facts at a slowing pace, books purchases and the revenue of each day, and decides every frame
/// whether to save and whether to push.
/// </summary>
public class ProfileHub : Singleton<ProfileHub>
{
    public const string StorageKey = "profile";
    public const string LocalVersionKey = "p-v";
    public const string RemoteVersionKey = "sp-v";
    public const string SyncRemoteVersionKey = "sp-vc";
    public const float LocalIntervalSec = 1.0f;
    public const float RemoteIntervalSec = 30.0f;
    public const float RefreshIntervalMax = 64.0f;
    public const int REVENUE_MAX_RECORDS_COUNT = 30;
    public const string TAG = "ProfileHub";

    /// <summary>An unreadable stored value is kept under its key plus this ending, so the player's data can be recovered.</summary>
    public const string UnreadableSuffix = "-unreadable";

    private static readonly Dictionary<Type, string> TypeNames = new();

    /// <summary>True while the profile must not change until the game restarts: nothing is saved or pushed.</summary>
    public bool IsWaitRestart;

    /// <summary>The server's copy of a pending conflict, or null.</summary>
    public UserData? InConflictProfile;

    private readonly Action<EventIAPSuccess> _onIAPSuccess;
    private readonly Action<EventOnFocus> _onApplicationFocus;
    private readonly List<int> _dayScratch = new(REVENUE_MAX_RECORDS_COUNT + 1);
    private readonly ProfileCloudSync _cloud;

    private Dictionary<string, ProfileBase>? _profiles;
    private ProfileGlobal? _global;
    private ulong _remoteVer;
    private ulong _syncRemoteVer;
    private ulong _previousLocalVersion;
    private float _localTickTime;
    private float _remoteTickTime;
    private float _refreshTick;
    private float _refreshInterval = 1f;
    private int _buildCodeValue;
    private string? _buildCodeText;

    public ProfileHub()
    {
        _onIAPSuccess = OnIAPSuccess;
        _onApplicationFocus = OnApplicationFocus;
        _cloud = new ProfileCloudSync(this);
        Remote = _cloud;
    }

    /// <summary>Called after every read of a profile text.</summary>
    public static Action? OnProfileReloaded { get; set; }

    /// <summary>The version of this record layout, for the scripts; not part of the stored text.</summary>
    public static string ProfileVersion => "2";

    /// <summary>Number of local changes so far; stored under "p-v".</summary>
    public ulong LocalVersion { get; set; }

    /// <summary>Save on the next frame.</summary>
    public bool SyncForce { get; set; }

    /// <summary>Push on the next frame on which a push can go out.</summary>
    public bool SyncForceRemote { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>0 before <see cref="Init"/>, else the player id of the global profile.</summary>
    public ulong PlayerId => _global?.PlayerId ?? 0;

    /// <summary>The backend side: the cloud sync unless a test puts another in its place; with none, nothing is pushed.</summary>
    public IProfileRemote? Remote { get; set; }

    /// <summary>The version the backend is known to hold; every assignment is stored under "sp-v" at once.</summary>
    internal ulong RemoteVer
    {
        get => _remoteVer;
        set
        {
            _remoteVer = value;
            WriteProtected(RemoteVersionKey, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The version of the last push that went out; every assignment is stored under "sp-vc" at once.</summary>
    internal ulong SyncRemoteVer
    {
        get => _syncRemoteVer;
        set
        {
            _syncRemoteVer = value;
            WriteProtected(SyncRemoteVersionKey, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A cloud call is in flight: the timer starts no push.</summary>
    internal bool SyncLock { get; set; }

    /// <summary>A conflict was flagged, whether or not the server's copy carries a text.</summary>
    internal bool IsInConflict { get; set; }

    /// <summary>The cloud sync of this hub.</summary>
    internal ProfileCloudSync Cloud => _cloud;

    /// <summary>The registered global profile, or null.</summary>
    internal ProfileGlobal? Global => _global;

    internal ProfileEnvironment Environment { get; set; } = new();

    private static IPreferences Preferences => EngineRuntime.Current.Preferences;

    /// <summary>Registers the records (a later one of the same class replaces an earlier one) and loads the stored profile.</summary>
    public void Init(IReadOnlyList<ProfileBase> records)
    {
        Release();
        var profiles = new Dictionary<string, ProfileBase>(StringComparer.Ordinal);
        for (int i = 0; i < records.Count; i++)
        {
            profiles[GetProfileKey(records[i].GetType())] = records[i];
        }
        _profiles = profiles;
        _global = profiles.TryGetValue(GetProfileKey(typeof(ProfileGlobal)), out var global) ? global as ProfileGlobal : null;
        Initialized = true;
        LoadLocal();
        UtilsEvent.Subscribe(_onIAPSuccess);
        UtilsEvent.Subscribe(_onApplicationFocus);
    }

    public void Release()
    {
        if (!Initialized)
        {
            return;
        }
        Initialized = false;
        UtilsEvent.Unsubscribe(_onIAPSuccess);
        UtilsEvent.Unsubscribe(_onApplicationFocus);
    }

    /// <summary>
    /// The registered record of class T; null before <see cref="Init"/>. A class that was never registered fails
    /// with a missing key.
    /// </summary>
    public T? GetProfile<T>() where T : ProfileBase
    {
        if (_profiles is null)
        {
            return null;
        }
        return (T)_profiles[GetProfileKey(typeof(T))];
    }

    /// <summary>Writes the profile and the three versions; with persistence the store is written to disk at once.</summary>
    public void SaveToLocal(bool persistence)
    {
        // before the records are loaded there is nothing to save, and writing would replace the stored profile
        if (_profiles is null)
        {
            return;
        }
        _global?.StampUpdatedAt(Environment.NowMilliseconds());
        WriteProtected(StorageKey, ProfileJson.Write(_profiles, cloud: false));
        WriteProtected(LocalVersionKey, LocalVersion.ToString(CultureInfo.InvariantCulture));
        WriteProtected(RemoteVersionKey, _remoteVer.ToString(CultureInfo.InvariantCulture));
        WriteProtected(SyncRemoteVersionKey, _syncRemoteVer.ToString(CultureInfo.InvariantCulture));
        _previousLocalVersion = LocalVersion;
        if (persistence)
        {
            Preferences.Save();
        }
    }

    /// <summary>One frame: a local save after a change, a push when due, and the device refresh.</summary>
    public void Update(float deltaTime)
    {
        if (!Initialized || IsWaitRestart || IsProfileConflict())
        {
            return;
        }
        _localTickTime += deltaTime;
        if (SyncForce || (_localTickTime > LocalIntervalSec && _previousLocalVersion < LocalVersion))
        {
            _localTickTime = 0f;
            SyncForce = false;
            SaveToLocal(false);
        }
        _remoteTickTime += deltaTime;
        if ((_remoteTickTime > RemoteIntervalSec || SyncForceRemote) && !SyncLock && !IsInConflict && _remoteVer < LocalVersion
            && Remote is { CanPush: true } remote)
        {
            SyncForceRemote = false;
            _remoteTickTime = 0f;
            remote.UpdateProfile();
        }
        _refreshTick += deltaTime;
        if (_refreshTick > _refreshInterval)
        {
            _refreshTick = 0f;
            if (_refreshInterval < RefreshIntervalMax)
            {
                _refreshInterval *= 2f;
            }
            UpdateStorage();
        }
    }

    /// <summary>
    /// Reads the cloud copy after a sign-in or a link, creating it when the backend has none. <paramref name="cb"/> is
    /// answered once: true when the copy was confirmed, created or found in conflict, false otherwise.
    /// </summary>
    public void GetOrCreateProfile(Action<bool>? cb) => _cloud.GetOrCreateProfile(cb);

    /// <summary>Settles a pending conflict with the server's copy or the local one; nothing when none is pending.</summary>
    public void ResolveProfileConflict(bool useServer) => _cloud.ResolveProfileConflict(useServer);

    /// <summary>A conflict waits for the player's choice: it is flagged and the server's copy carries a text.</summary>
    public bool IsProfileConflict() => IsInConflict && InConflictProfile is not null && !string.IsNullOrEmpty(InConflictProfile.DetailData);

    /// <summary>Marks the player as placed in China when the profile's or the device's country says so, unless marked global.</summary>
    public void UpdateCountryEx()
    {
        var global = _global;
        if (global is null || global.CountryEx == "G" || global.CountryEx == "CN")
        {
            return;
        }
        if (global.Country == "CN" || Environment.GetCountryIsoCode() == "CN")
        {
            global.CountryEx = "CN";
        }
    }

    /// <summary>Today's day index after install (days since 1970 while no install time is known).</summary>
    public int GetActiveDay()
    {
        ulong installedAt = _global?.InstalledAt ?? 0;
        // unsigned difference read as signed: an install time in the future gives a negative span, so day 0
        return EngineHelper.GetDay(unchecked((long)(Environment.Timestamp() - installedAt)));
    }

    /// <summary>Makes sure today has its revenue entry; called after sign-in.</summary>
    public void CheckActiveDays() => TryInitActiveRevenue(GetActiveDay());

    /// <summary>US cents paid on the most recent <paramref name="days"/> days that have an entry, today included.</summary>
    public ulong GetUsdCentByRecentActiveDay(int days)
    {
        TryInitActiveRevenue(GetActiveDay());
        var map = _global?.ActiveRevenue;
        if (map is null)
        {
            return 0;
        }
        var keys = SortedDays(map);
        ulong sum = 0;
        for (int i = keys.Count - 1, taken = 0; i >= 0 && taken < days; i--, taken++)
        {
            sum += map[keys[i]];
        }
        keys.Clear();
        return sum;
    }

    /// <summary>
    /// Forgets which cloud versions this device confirmed, for a device that now signs in as another player: that
    /// player's copy is then never taken for this one's, and the first read asks the player which to keep.
    /// </summary>
    internal void ForgetCloudVersions()
    {
        RemoteVer = 0;
        SyncRemoteVer = 0;
    }

    /// <summary>The local form of the profile text, as it is saved.</summary>
    internal string LocalJson() => _profiles is null ? "{}" : ProfileJson.Write(_profiles, cloud: false);

    /// <summary>The cloud form of the profile text: members that hold null are written as null.</summary>
    internal string ToJson() => _profiles is null ? "{}" : ProfileJson.Write(_profiles, cloud: true);

    /// <summary>
    /// Fills the registered records from a profile text without counting a change, then updates the country and the
    /// last login. A text that is not JSON, or a member that does not fit its field, fails before any record changes.
    /// </summary>
    internal void FromJson(string text)
    {
        CheckJson(text);
        ProfileJson.Read(text, _profiles!, apply: true);
        UpdateCountryEx();
        UpdateLastLogin();
        OnProfileReloaded?.Invoke();
    }

    /// <summary>Throws when the text would not read into the registered records; changes nothing.</summary>
    internal void CheckJson(string text) => ProfileJson.Read(text, _profiles ?? throw new InvalidOperationException("the profile hub is not initialised"), apply: false);

    /// <summary>Empties every registered record, in registration order.</summary>
    internal void Clear()
    {
        if (_profiles is null)
        {
            return;
        }
        foreach (var record in _profiles.Values)
        {
            record.Clear();
        }
    }

    /// <summary>One changing write of a record: raises the local version, and asks for a save when the field says so.</summary>
    internal void OnRecordChanged(bool save)
    {
        LocalVersion++;
        if (save)
        {
            SyncForce = true;
        }
    }

    private static string GetProfileKey(Type type)
    {
        lock (TypeNames)
        {
            if (!TypeNames.TryGetValue(type, out var name))
            {
                name = type.Name;
                TypeNames.Add(type, name);
            }
            return name;
        }
    }

    private static bool IsUnreadable(Exception ex) =>
        ex is FormatException or CryptographicException or JsonException or OverflowException;

    private static void WriteProtected(string key, string text) => Preferences.SetString(key, UtilsEncryption.ToProtectString(text)!);

    /// <summary>
    /// Reads the four keys, each on its own. A value that cannot be deciphered or read is kept under a backup key and
    /// reported; the game then starts from the records as given and all three versions at 0, so the first cloud read
    /// asks the player which copy to keep instead of pushing over the backend's.
    /// </summary>
    private void LoadLocal()
    {
        var preferences = Preferences;
        bool unreadable = false;
        if (!TryReadProtected(preferences, StorageKey, out string? text))
        {
            unreadable = true;
        }
        else if (text is not null)
        {
            try
            {
                FromJson(text);
            }
            catch (Exception ex) when (IsUnreadable(ex))
            {
                KeepAside(preferences, StorageKey, ex);
                unreadable = true;
            }
        }
        unreadable |= !TryReadVersion(preferences, LocalVersionKey, out ulong local);
        unreadable |= !TryReadVersion(preferences, RemoteVersionKey, out ulong remote);
        unreadable |= !TryReadVersion(preferences, SyncRemoteVersionKey, out ulong syncRemote);
        if (unreadable)
        {
            local = remote = syncRemote = 0;
        }
        LocalVersion = local;
        _previousLocalVersion = local;
        RemoteVer = remote;
        SyncRemoteVer = syncRemote;
        if (unreadable)
        {
            // the backups and the readable state reach the disk before anything else can go wrong
            SaveToLocal(true);
        }
    }

    private bool TryReadProtected(IPreferences preferences, string key, out string? text)
    {
        text = null;
        if (!preferences.HasKey(key))
        {
            return true;
        }
        try
        {
            text = UtilsEncryption.DecodeString(preferences.GetString(key, string.Empty));
            return true;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            KeepAside(preferences, key, ex);
            return false;
        }
    }

    private bool TryReadVersion(IPreferences preferences, string key, out ulong version)
    {
        version = 0;
        if (!TryReadProtected(preferences, key, out string? text))
        {
            return false;
        }
        if (text is null || ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out version))
        {
            return true;
        }
        KeepAside(preferences, key, new FormatException("not an unsigned decimal"));
        return false;
    }

    private void KeepAside(IPreferences preferences, string key, Exception reason)
    {
        string raw = preferences.GetString(key, string.Empty);
        string aside = key + UnreadableSuffix;
        if (preferences.HasKey(aside) && preferences.GetString(aside, string.Empty) != raw)
        {
            // an earlier backup holds other data: keep both
            aside += "-" + Environment.NowMilliseconds().ToString(CultureInfo.InvariantCulture);
        }
        preferences.SetString(aside, raw);
        string message = $"[{TAG}] the stored \"{key}\" could not be read ({reason.GetType().Name}: {reason.Message}); "
            + $"its value is kept under \"{aside}\" and the profile starts afresh";
        EngineLog.Error(message);
        UtilsLog.SendLog(message);
    }

    /// <summary>The last login time in seconds, and the interval since the previous one when it is long enough to count.</summary>
    private void UpdateLastLogin()
    {
        var global = _global;
        if (global is null)
        {
            return;
        }
        ulong previous = global.LastLoginAt != 0 ? global.LastLoginAt : global.ActiveData.ActiveTimeLast;
        ulong now = Environment.NowMilliseconds() / 1000;
        global.LastLoginAt = now;
        if (previous == 0)
        {
            return;
        }
        ulong difference = unchecked(now - previous);
        if (difference >= 600 || global.LastLoginInterval == 0)
        {
            global.LastLoginInterval = difference;
        }
    }

    /// <summary>The attribution SDK's facts: its device id, the advertising id, the session's player, the push token, the channel.</summary>
    private static void UpdateAttribution(ProfileGlobal global, Plinthar.Service.Services.Adjust.ServiceAdjust adjust)
    {
        if (string.IsNullOrEmpty(global.AdjustId))
        {
            string id = adjust.GetTrackID();
            if (id.Length > 0)
            {
                global.AdjustId = id;
            }
        }
        if (!Plinthar.Service.Services.Adjust.ServiceAdjust.IsValidIdfa(global.Idfa))
        {
            string idfa = adjust.GetIdfa();
            if (idfa.Length > 0)
            {
                global.Idfa = idfa;
            }
        }
        if (global.PlayerId != 0)
        {
            adjust.SetSessionParameter("playerId", global.PlayerId.ToString(CultureInfo.InvariantCulture));
        }
        if (!string.IsNullOrEmpty(global.FirebaseInstanceId))
        {
            adjust.SetPushToken(global.FirebaseInstanceId);
        }
        if (adjust.GetAdjustAttribution() is { } attribution)
        {
            var channel = global.Marketing;
            if (string.IsNullOrEmpty(channel.Tracker))
            {
                channel.Tracker = attribution.trackerName;
            }
            if (string.IsNullOrEmpty(channel.Network))
            {
                channel.Network = attribution.network;
            }
            if (string.IsNullOrEmpty(channel.Campaign))
            {
                channel.Campaign = attribution.campaign;
            }
            if (string.IsNullOrEmpty(channel.AdGroup))
            {
                channel.AdGroup = attribution.adgroup;
            }
            if (string.IsNullOrEmpty(channel.Creative))
            {
                channel.Creative = attribution.creative;
            }
            if (string.IsNullOrEmpty(channel.ClickLabel))
            {
                channel.ClickLabel = attribution.clickLabel;
            }
        }
    }

    /// <summary>Refreshes the facts of the device; each real change counts.</summary>
    private void UpdateStorage()
    {
        var global = _global;
        if (global is null)
        {
            return;
        }
        var environment = Environment;
        global.Platform = (int)environment.GetPlatform();
        if (Plinthar.Service.ServiceHub.Instance.ServiceAdjust is { } adjust)
        {
            UpdateAttribution(global, adjust);
        }
        if (string.IsNullOrEmpty(global.DeviceType))
        {
            global.DeviceType = environment.GetDeviceType();
        }
        if (string.IsNullOrEmpty(global.DeviceModel))
        {
            global.DeviceModel = environment.GetDeviceModel();
        }
        if (string.IsNullOrEmpty(global.DeviceMemory))
        {
            global.DeviceMemory = environment.GetTotalMemory().ToString(CultureInfo.InvariantCulture);
        }
        int code = environment.GetAppVersionCode();
        if (_buildCodeText is null || _buildCodeValue != code)
        {
            _buildCodeValue = code;
            _buildCodeText = code.ToString(CultureInfo.InvariantCulture);
        }
        string? old = global.BuildCode;
        if (!string.IsNullOrEmpty(old) && old != _buildCodeText)
        {
            UtilsEvent.Send(new EventNativeVersionChanged(old, _buildCodeText));
        }
        global.BuildCode = _buildCodeText;
    }

    private void TryInitActiveRevenue(int day)
    {
        var map = _global?.ActiveRevenue;
        if (map is null || map.ContainsKey(day))
        {
            return;
        }
        map[day] = 0;
        UtilsEvent.Send(new EventDaysAfterInstalled(day));
        RemoveTooMuchRevenueRecord();
    }

    /// <summary>Keeps the 30 highest day indices.</summary>
    private void RemoveTooMuchRevenueRecord()
    {
        var map = _global?.ActiveRevenue;
        if (map is null || map.Count <= REVENUE_MAX_RECORDS_COUNT)
        {
            return;
        }
        var keys = SortedDays(map);
        int excess = keys.Count - REVENUE_MAX_RECORDS_COUNT;
        for (int i = 0; i < excess; i++)
        {
            map.Remove(keys[i]);
        }
        keys.Clear();
    }

    private void AddActiveRevenue(ulong cents)
    {
        int day = GetActiveDay();
        TryInitActiveRevenue(day);
        var map = _global?.ActiveRevenue;
        // a day older than the 30 kept (the clock was set back) has no entry left to add to
        if (map is not null && map.TryGetValue(day, out ulong paid))
        {
            map[day] = paid + cents;
        }
    }

    /// <summary>The map's day indices in ascending order, in a scratch list the caller clears.</summary>
    private List<int> SortedDays(ProfileDict<int, ulong> map)
    {
        var keys = _dayScratch;
        keys.Clear();
        foreach (var entry in map)
        {
            keys.Add(entry.Key);
        }
        keys.Sort();
        return keys;
    }

    private void OnIAPSuccess(EventIAPSuccess e)
    {
        string? price = e.VerifyOrderResponse?.Order?.Price;
        if (!TryGetCents(price, out ulong cents))
        {
            string message = $"[{TAG}] a verified order's price \"{price}\" is not a usable amount; no revenue is booked";
            EngineLog.Error(message);
            UtilsLog.SendLog(message);
            return;
        }
        var global = _global;
        if (global is not null)
        {
            ulong old = global.RevenueUSDCents;
            UtilsEvent.Send(new EventOnRevenueChange(old, cents, e.Product, e.VerifyOrderResponse));
            ulong now = Environment.NowMilliseconds();
            global.RevenueUSDCents = old + cents;
            global.ActiveData.ActivePaid += cents;
            if (old == 0)
            {
                global.FirstRevenueTime = now;
            }
            global.LastRevenueTime = now;
            global.RevenueCount += 1;
        }
        AddActiveRevenue(cents);
    }

    /// <summary>
    /// US cents of a price text: read as a 32-bit float in the invariant culture, times 100 in 32-bit arithmetic,
    /// rounded to the nearest whole cent with ties to even (0.125 gives 12, 0.995 gives 100). A text that is not a
    /// number, or gives a negative or not-finite amount or one beyond a signed 32-bit count, is refused.
    /// </summary>
    internal static bool TryGetCents(string? price, out ulong cents)
    {
        cents = 0;
        if (!float.TryParse(price, NumberStyles.Float, CultureInfo.InvariantCulture, out float amount))
        {
            return false;
        }
        float scaled = amount * 100.0f;
        double rounded = Math.Round((double)scaled, MidpointRounding.ToEven);
        if (!double.IsFinite(rounded) || rounded < 0 || rounded > int.MaxValue)
        {
            return false;
        }
        cents = (ulong)(int)rounded;
        return true;
    }

    private void OnApplicationFocus(EventOnFocus e) => TryInitActiveRevenue(GetActiveDay());

    protected override void Destroy() => Release();
}
