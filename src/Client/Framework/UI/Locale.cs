using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Hub.Resource;

namespace Framework.UI;

/// <summary>
/// The fixed language table (18 rows, simplified Chinese twice; Persian on value 12), the languages the game
/// supports, the text groups, and the reading of one locale file into a text table.
/// </summary>
public static class Locale
{
    public const SystemLanguage Language_Default = SystemLanguage.English;

    public const string GROUP_LOADING = "loading";

    public const string GROUP_MAIN = "main";

    /// <summary>Where the "loading" group lives among the built-in resources (followed by the code).</summary>
    public const string LOADING_PATH = "Locale/";

    /// <summary>Where every other group's file lives (followed by the code and ".json").</summary>
    public const string MAIN_PATH = "Assets/Res/Locale/";

    public static readonly List<string> LocaleGroup = new() { GROUP_LOADING, GROUP_MAIN };

    /// <summary>The languages the game offers, in order; <see cref="Init"/> replaces the built-in default.</summary>
    public static readonly List<SystemLanguage> Supported = new()
    {
        SystemLanguage.English, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Japanese,
        SystemLanguage.Korean, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional,
    };

    private static readonly LanguageInfo[] Rows =
    [
        new(SystemLanguage.Chinese, "zh", "zh-Hans", "zh-rCN", "简体中文"),
        new(SystemLanguage.ChineseSimplified, "zh", "zh-Hans", "zh-rCN", "简体中文"),
        new(SystemLanguage.ChineseTraditional, "zht", "zh-Hant", "zh-rTW", "繁體中文"),
        new(SystemLanguage.Dutch, "nl", "nl", "nl", "Nederlands"),
        new(SystemLanguage.English, "en", "en", "en", "English"),
        new(SystemLanguage.French, "fr", "fr", "fr", "Français"),
        new(SystemLanguage.German, "de", "de", "de", "Deutsch"),
        new(SystemLanguage.Indonesian, "id", "id", "in", "Bahasa Indonesia"),
        new(SystemLanguage.Italian, "it", "it", "it", "Italiano"),
        new(SystemLanguage.Japanese, "ja", "ja", "ja", "日本語"),
        new(SystemLanguage.Korean, "ko", "ko", "ko", "한국어"),
        new(SystemLanguage.Portuguese, "pt", "pt", "pt-rBR", "Português"),
        new(SystemLanguage.Russian, "ru", "ru", "ru", "Русский"),
        new(SystemLanguage.Spanish, "es", "es", "es", "Español"),
        new(SystemLanguage.Thai, "th", "th", "th", "ภาษาไทย"),
        new(SystemLanguage.Turkish, "tr", "tr", "tr", "Türkçe"),
        new(SystemLanguage.Vietnamese, "vi", "vi", "vi", "Tiếng Việt"),
        new(SystemLanguage.Faroese, "fa", "fa", "fa", "فارسی"),
    ];

    /// <summary>The language table by language value, in the table's order.</summary>
    public static readonly Dictionary<SystemLanguage, LanguageInfo> LanguageTable = BuildTable();

    public static LanguageInfo GetLanguageInfo(SystemLanguage language) =>
        LanguageTable.TryGetValue(language, out var info) ? info : LanguageTable[SystemLanguage.English];

    /// <summary>Replaces the supported list with the given languages, in order, each once.</summary>
    public static void Init(List<SystemLanguage> languages)
    {
        Supported.Clear();
        foreach (var language in languages)
        {
            if (!Supported.Contains(language))
            {
                Supported.Add(language);
            }
        }
    }

    public static bool IsSupport(SystemLanguage language) => Supported.Contains(language);

    public static string GetLanguageCode(SystemLanguage language) => GetLanguageInfo(language).Code;

    public static string GetLanguageDesc(SystemLanguage language) => GetLanguageInfo(language).Describe;

    /// <summary>The language of a file code ("fa" is Persian on value 12, "zh" simplified Chinese); false for other codes.</summary>
    public static bool TryGetLanguageByCode(string code, out SystemLanguage language)
    {
        foreach (var row in Rows)
        {
            // simplified Chinese has two rows: the later, explicit one is the one the game offers
            if (row.language != SystemLanguage.Chinese && string.Equals(row.Code, code, StringComparison.OrdinalIgnoreCase))
            {
                language = row.language;
                return true;
            }
        }
        language = SystemLanguage.Unknown;
        return false;
    }

    /// <summary>The text asset of a language code and group, or null when there is none (or the code is not a plain name).</summary>
    public static TextAsset? LoadJson(string code, string group)
    {
        if (!IsPlainName(code))
        {
            return null;
        }
        var resources = EngineRuntime.Current.Resources;
        if (group == GROUP_LOADING)
        {
            return resources.Load<TextAsset>(LOADING_PATH + code);
        }
        // the asset bundles' locale files, through the resource manager; an absent file is no error here
        string path = MAIN_PATH + code + ".json";
        return ResourceMgr.Exists(path) || resources.Exists(path, typeof(TextAsset)) ? ResourceMgr.LoadResource<TextAsset>(path, null) : null;
    }

    /// <summary>
    /// The text table of a code and group, or null when the file is missing, does not decipher, or is not a locale
    /// file; the last two are logged with the file's path.
    /// </summary>
    public static LocaleAsset? LoadAsset(string code, string group)
    {
        var asset = LoadJson(code, group);
        if (asset is null)
        {
            return null;
        }
        string path = group == GROUP_LOADING ? LOADING_PATH + code : MAIN_PATH + code + ".json";
        string text;
        try
        {
            text = group == GROUP_LOADING ? UtilsEncryption.DecodeString(asset.Text.Trim()) ?? "" : asset.Text;
        }
        catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException or PlintharConfigException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Error($"Locale file \"{path}\" cannot be deciphered: {ex.Message}");
            return null;
        }
        try
        {
            return new LocaleAsset(text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Error($"Locale file \"{path}\" is not a locale file: {ex.Message}");
            return null;
        }
    }

    // codes name files: letters, digits, '-' and '_' only, so no code can reach outside the locale folder
    private static bool IsPlainName(string code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 16)
        {
            return false;
        }
        foreach (char c in code)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    private static Dictionary<SystemLanguage, LanguageInfo> BuildTable()
    {
        var table = new Dictionary<SystemLanguage, LanguageInfo>(Rows.Length);
        foreach (var row in Rows)
        {
            table[row.language] = row;
        }
        return table;
    }
}
