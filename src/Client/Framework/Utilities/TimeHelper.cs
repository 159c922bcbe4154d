using System.Globalization;
using Engine;

namespace Framework.Utilities;

/// <summary>
/// Millisecond timestamps since 1970 UTC and a server-corrected clock: the difference between the server's time and
/// the device's uptime is stored, so the clock follows the server even when the user changes the device clock, and
/// survives an app restart but not a reboot.
/// </summary>
public static class TimeHelper
{
    public const string ServerLocalTimeDiffKey = "server_local_time_diff";
    public const string LastBootIdKey = "last_boot_id";

    public static readonly DateTime S_DATE_BEGIN = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long S_TIME_OFFSET;

    /// <summary>Server time minus device uptime in milliseconds; -1 while unknown.</summary>
    public static long S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME = -1;

    private static IBootClock? aj;
    private static bool m_IsSystemBootTimeCached;
    private static bool m_IsSystemBootTimeChanged;
    private static bool _setUp;

    public static long GetTimestamp()
    {
        EnsureSetUp();
        return (long)Math.Round((DateTime.UtcNow - S_DATE_BEGIN).TotalMilliseconds, MidpointRounding.ToEven) + S_TIME_OFFSET;
    }

    public static long GetTimestampTomorrow() => TomorrowOf(GetTimestamp());

    public static void InitServerTime(long serverTime)
    {
        EnsureSetUp();
        S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME = serverTime - GetSystemUpTimeInMilliseconds();
        EngineRuntime.Current.Preferences.SetString(ServerLocalTimeDiffKey, S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME.ToString(CultureInfo.InvariantCulture));
    }

    public static long GetServerTimestamp()
    {
        EnsureSetUp();
        if (S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME == -1)
        {
            return GetTimestamp();
        }
        return GetSystemUpTimeInMilliseconds() + S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME;
    }

    public static bool IsServerTimeAvailiable()
    {
        EnsureSetUp();
        return S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME != -1;
    }

    public static long GetSystemUpTimeInMilliseconds() => Clock.systemUptime();

    /// <summary>Whether the device rebooted since the boot id was last stored; checked once per process.</summary>
    public static bool IsSystemBootTimeChanged()
    {
        EnsureSetUp();
        return CheckBoot();
    }

    /// <summary>The next UTC midnight after a timestamp, in milliseconds since 1970.</summary>
    internal static long TomorrowOf(long timestamp)
    {
        var next = S_DATE_BEGIN.AddMilliseconds(timestamp).AddDays(1);
        return (long)Math.Floor((next.Date - S_DATE_BEGIN).TotalMilliseconds);
    }

    /// <summary>Forgets the set-up, so the next use reads the store again with this boot clock.</summary>
    internal static void Reset(IBootClock clock)
    {
        aj = clock;
        S_TIME_OFFSET = 0;
        S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME = -1;
        m_IsSystemBootTimeCached = false;
        m_IsSystemBootTimeChanged = false;
        _setUp = false;
    }

    private static IBootClock Clock => aj ??= new LinuxBootClock();

    // done on first use rather than in a static constructor, so a bad stored value cannot make the class unusable
    private static void EnsureSetUp()
    {
        if (_setUp)
        {
            return;
        }
        _setUp = true;
        if (CheckBoot())
        {
            return;
        }
        var preferences = EngineRuntime.Current.Preferences;
        string stored = preferences.GetString(ServerLocalTimeDiffKey, string.Empty);
        if (stored.Length == 0)
        {
            return;
        }
        if (long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long diff))
        {
            S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME = diff;
        }
        else
        {
            preferences.DeleteKey(ServerLocalTimeDiffKey);
        }
    }

    private static bool CheckBoot()
    {
        if (m_IsSystemBootTimeCached)
        {
            return m_IsSystemBootTimeChanged;
        }
        string bootId = Clock.GetBootId() ?? string.Empty;
        var preferences = EngineRuntime.Current.Preferences;
        string last = preferences.GetString(LastBootIdKey, string.Empty);
        bool changed = bootId.Length == 0 || bootId != last;
        if (changed)
        {
            preferences.SetString(LastBootIdKey, bootId);
            preferences.Save();
        }
        m_IsSystemBootTimeChanged = changed;
        m_IsSystemBootTimeCached = true;
        return changed;
    }
}
