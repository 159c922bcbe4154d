using System.Text;
using System.Text.Json;
using Engine;
using Framework.Utilities;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Service;

namespace Scripts;

// The player's identity and figures, profile extensions and conflicts, tracking, mail, share, restart and quit.
public static partial class EngineHelper
{
    public const int DISPLAY_ID_LENGTH = 6;
    public const string STOP_CHAR = "Z";

    private static readonly string[] CHARS =
    [
        "2", "3", "4", "5", "6", "7", "8", "9", "A", "B", "C", "D", "E", "F", "G", "H",
        "J", "K", "L", "M", "N", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y",
    ];

    /// <summary>The base of the display id: the digits are the first 30 characters of the table.</summary>
    private static readonly int OFFSET = CHARS.Length - 1;

    private const string ShareUnavailableText = "编辑器不支持分享功能";

    public static string GetVersion() => Application.version;

    public static bool IsNetAvailable() => Application.internetReachability != InternetReachability.NotReachable;

    public static string ProfileVersion => ProfileHub.ProfileVersion;

    public static string GetApiServerUrl() => PlintharConfig.Instance.APIServerURL ?? "";

    public static void QuitGame() => Application.Quit();

    public static void RestartGame(bool reLogin) => GameMain.Instance.Restart(reLogin);

    /// <summary>The player id cut to its low 32 bits, read as a signed number.</summary>
    public static int GetPlayerId() => unchecked((int)(uint)(Global()?.PlayerId ?? 0UL));

    /// <summary>
    /// A short id to show: the player id's low 32 bits in base 30 (no I, O, 0 or 1), then, when shorter than six
    /// characters, "Z" and random filling up to six.
    /// </summary>
    public static string GetPlayerDisplayId()
    {
        // read as unsigned, so that an id with bit 31 set still gives digits (the same result below 2^31)
        uint id = unchecked((uint)GetPlayerId());
        string code = ConvertInt2Chars(id);
        int d = DISPLAY_ID_LENGTH - code.Length;
        if (d >= 2)
        {
            return code + STOP_CHAR + CodeTail(d - 1);
        }
        return d == 1 ? code + STOP_CHAR : code;
    }

    public static string GetPlayerCountryEx() => Global()?.CountryEx ?? "";

    /// <summary>The device's country code from the native bridge; "Unknown" when it fails.</summary>
    public static string GetPlayerCountryLocal()
    {
        try
        {
            return ServiceCorvelle.GetCountryIsoCode();
        }
        catch (Exception ex)
        {
            LogHelper.W("the device country is not known: {0}", ex.Message);
            return "Unknown";
        }
    }

    public static long GetLastLoginInterval() => unchecked((long)(Global()?.LastLoginInterval ?? 0UL));

    public static long GetLastRevenueTime() => unchecked((long)(Global()?.LastRevenueTime ?? 0UL));

    public static long GetFirstInstallAtTime() => unchecked((long)(Global()?.InstalledAt ?? 0UL));

    public static bool ProfileExtensionsHasKey(string k) => Global()?.Extensions.ContainsKey(k) ?? false;

    public static string ProfileExtensionsGet(string k) =>
        Global() is { } g && g.Extensions.TryGetValue(k, out string? v) ? v ?? "" : "";

    /// <summary>Sets an extension; the change raises the profile's local version. Nothing before the profile exists.</summary>
    public static void ProfileExtensionsSet(string k, string v)
    {
        ArgumentNullException.ThrowIfNull(k);
        ArgumentNullException.ThrowIfNull(v);
        if (Global() is { } g)
        {
            g.Extensions[k] = v;
        }
    }

    public static bool ProfileExtensionsDelKey(string k) => Global()?.Extensions.Remove(k) ?? false;

    /// <summary>The extension <paramref name="k"/> of the server's conflicting profile; "" without a conflict or on any fault.</summary>
    public static string ProfileGetInConflict(string k)
    {
        ProfileHub hub = ProfileHub.Instance;
        if (!hub.IsProfileConflict())
        {
            return "";
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(hub.InConflictProfile!.DetailData);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("ProfileGlobal", out JsonElement global)
                && global.ValueKind == JsonValueKind.Object
                && global.TryGetProperty("extensions", out JsonElement extensions)
                && extensions.ValueKind == JsonValueKind.Object
                && extensions.TryGetProperty(k, out JsonElement value)
                && value.ValueKind == JsonValueKind.String)
            {
                return value.GetString() ?? "";
            }
            return "";
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            LogHelper.E("GetInConflictProfile error:{0}", ex.Message);
            return "";
        }
    }

    public static void ProfileResolveProfileConflict(bool useServer) => ProfileHub.Instance.ResolveProfileConflict(useServer);

    /// <summary>Saves the profile locally, unless the hub waits for a restart or holds a conflict.</summary>
    public static void ProfileSave(bool persistence)
    {
        ProfileHub hub = ProfileHub.Instance;
        if (hub.IsWaitRestart || hub.IsProfileConflict())
        {
            return;
        }
        hub.SaveToLocal(persistence);
    }

    public static void TrackEvent(string? eventName, string? info)
    {
        if (!string.IsNullOrEmpty(eventName))
        {
            ServiceHub.Instance.TrackEvent(eventName, info);
        }
    }

    public static void TrackEvent_VomaSDK(string? eventName, string? info)
    {
        if (!string.IsNullOrEmpty(eventName))
        {
            ServiceHub.Instance.TrackEvent_VomaSDK(eventName, info);
        }
    }

    public static void UpdateUserProperty(string? propertyName, string? value)
    {
        if (!string.IsNullOrEmpty(propertyName))
        {
            ServiceHub.Instance.UpdateUserProperty(propertyName, value);
        }
    }

    public static void SetFirebaseCustomKey(string? key, string? value) => UtilsEvent.Send(new EventFirebaseSetCustomKey(key, value));

    public static void LogFirebase(string? message) => UtilsEvent.Send(new EventFirebaseLog(message));

    /// <summary>Opens a mail to the support address with the subject and body escaped; nothing without an address.</summary>
    public static void OpenEmail(string? title, string? body)
    {
        string address = PlintharConfig.Instance.EMAIL_URL;
        if (string.IsNullOrEmpty(address))
        {
            LogHelper.E("email url is empty.");
            return;
        }
        Application.OpenURL("mailto:" + address + "?subject=" + Uri.EscapeDataString(title ?? "") + "&body=" + Uri.EscapeDataString(body ?? ""));
    }

    /// <summary>
    /// Shares a text through the system's share sheet. This platform has none: the player is told so in the notice
    /// dialog and the callback is not called.
    /// </summary>
    public static void NativeShareText(string? title, string? text, string? link, Action<bool, string?>? shareResultCallback) =>
        UtilsEvent.Send(new EventConfirmWindow(new EventConfirmWindow.UIData { DescString = ShareUnavailableText, HasCancelButton = false }));

    /// <summary>The number written in base 30 with the display digits, most significant first.</summary>
    internal static string ConvertInt2Chars(uint id)
    {
        uint q = id / (uint)OFFSET;
        if (q == 0)
        {
            return CHARS[id];
        }
        string prefix = q < OFFSET ? CHARS[q] : ConvertInt2Chars(q);
        return prefix + CHARS[id - (uint)OFFSET * q];
    }

    private static string CodeTail(int n)
    {
        var tail = new StringBuilder(n);
        for (int i = 0; i < n; i++)
        {
            tail.Append(CHARS[Random.Shared.Next(OFFSET)]);
        }
        return tail.ToString();
    }

    private static ProfileGlobal? Global() => ProfileHub.Instance.GetProfile<ProfileGlobal>();
}
