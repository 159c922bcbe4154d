using System.Globalization;
using Engine;

namespace Plinthar.Service;

/// <summary>
/// The bridge to the app's own platform helper, here a Linux layer: version name and code, device type, country,
/// boot id and uptime, plus the stream cipher of the script files. Started once, on first use.
/// </summary>
public static class ServiceCorvelle
{
    public const int jsContextMLength = 256;

    public static readonly byte[] jsContextM;

    public static readonly byte[] jsContextM2;

    public static string AndroidVersionName = "";

    public static int AndroidVersionCode;

    public static string AndroidDeviceType = "";

    private static bool _keyed;

    static ServiceCorvelle()
    {
        jsContextM = new byte[jsContextMLength];
        jsContextM2 = new byte[jsContextMLength];
        StartUp();
    }

    /// <summary>Whether the script key has been installed.</summary>
    public static bool IsKeyed => _keyed;

    public static string GetAppVersionName() => AndroidVersionName;

    public static int GetAppVersionCode() => AndroidVersionCode;

    public static string GetDeviceType() => AndroidDeviceType;

    // the desktop has no Facebook app: the answer is the platform's default
    public static bool HasFbInstalled() => false;

    /// <summary>Whether notifications reach the player: on the desktop, whether its notification service answered.</summary>
    public static bool IsSystemNotificationOn() => Sdk.Notifications.LocalNotificationPlatform.Instance.HasDesktopPresenter;

    /// <summary>Opens nothing on the desktop: there is no Facebook app to hand the page to.</summary>
    public static void NavigateToFbPage(string facebookUrl, string pageId)
    {
    }

    public static string GetCountryIsoCode()
    {
        try
        {
            return CountryOf(CultureInfo.CurrentCulture, Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG"));
        }
        catch
        {
            return "Unknown";
        }
    }

    public static void SaveToKeychain(string key, string data)
    {
    }

    public static string LoadFromKeychain(string key) => "";

    public static void SetFbAdvertiserTrackingEnabled(bool flag)
    {
    }

    public static int GetATTStatusFromNative() => -2;

    /// <summary>An identifier of the current boot of the machine; empty when the system does not tell it.</summary>
    public static string GetBootId()
    {
        try
        {
            return File.Exists("/proc/sys/kernel/random/boot_id") ? File.ReadAllText("/proc/sys/kernel/random/boot_id").Trim() : "";
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Milliseconds the machine has run since the boot that <see cref="GetBootId"/> names.</summary>
    public static long GetSystemUptimeMilliseconds() => Environment.TickCount64;

    /// <summary>The script cipher's key schedule: only the low byte of each UTF-16 unit of the key counts.</summary>
    public static void InitFilePath(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("the script key is empty", nameof(key));
        }
        var s = jsContextM;
        for (int i = 0; i < jsContextMLength; i++)
        {
            s[i] = (byte)i;
        }
        byte j = 0;
        int k = 0;
        for (int i = 0; i < jsContextMLength; i++)
        {
            j = (byte)(j + s[i] + (byte)key[k]);
            (s[i], s[j]) = (s[j], s[i]);
            k++;
            if (k == key.Length)
            {
                k = 0;
            }
        }
        _keyed = true;
    }

    /// <summary>Deciphers (or enciphers: the operation is its own inverse) a whole file in place.</summary>
    public static void LoadJsFile(byte[] data) => LoadJsFile(data.AsSpan());

    public static void LoadJsFile(Span<byte> data)
    {
        var t = jsContextM2;
        Buffer.BlockCopy(jsContextM, 0, t, 0, jsContextMLength);
        byte i = 0;
        byte j = 0;
        for (int n = 0; n < data.Length; n++)
        {
            i++;
            byte a = t[i];
            j += a;
            byte b = t[j];
            t[i] = b;
            t[j] = a;
            data[n] ^= t[(byte)(a + b)];
        }
    }

    public static void LoadJsFileWrap(byte[] data, string filePath) => LoadJsFile(data);

    internal static string MapDeviceWord(string word) => word switch
    {
        "normal" => "phone",
        "wide" => "tablet",
        _ => word,
    };

    internal static string CountryOf(CultureInfo culture, string? localeVariable)
    {
        // the process culture, else the locale variable's territory ("en_GB.UTF-8" gives GB)
        if (!culture.Equals(CultureInfo.InvariantCulture) && culture.Name.Contains('-'))
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        if (!string.IsNullOrEmpty(localeVariable))
        {
            string name = localeVariable;
            int cut = name.IndexOfAny(['.', '@']);
            if (cut >= 0)
            {
                name = name[..cut];
            }
            int sep = name.IndexOf('_');
            if (sep > 0 && sep + 3 == name.Length && char.IsAsciiLetter(name[sep + 1]) && char.IsAsciiLetter(name[sep + 2]))
            {
                return name[(sep + 1)..].ToUpperInvariant();
            }
        }
        return "Unknown";
    }

    private static void StartUp()
    {
        // a desktop window has the phone's landscape layout
        AndroidDeviceType = MapDeviceWord("normal");
        // the version the game is built as; before a runtime exists, the application's defaults
        var app = EngineRuntime.HasCurrent ? EngineRuntime.Current.App : new ApplicationInfo();
        AndroidVersionName = app.Version;
        AndroidVersionCode = app.VersionCode;
    }
}
