using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Storage;
using Engine.Text;

namespace Framework.UI;

/// <summary>
/// Owner of the active language and the loaded text tables: picks the language at start-up, loads and unloads text
/// groups, switches languages (loading every group in the new language before dropping the old), looks texts up with
/// a readable fallback, runs the scripts' text hook, and hands out the active language's font and font materials.
/// Main thread only.
/// </summary>
public static class LocaleManager
{
    public const string Cache_Key = "locale_region";

    private static SystemLanguage _language = SystemLanguage.English;

    public static readonly Dictionary<SystemLanguage, Dictionary<string, LocaleAsset>> TextDict = new();

    public static readonly List<IOnLocaleRegionChange> activeComponents = new();

    public static readonly Dictionary<SystemLanguage, FontAsset?> CacheFonts = new();

    public static readonly Dictionary<string, FontMaterial> CacheMaterials = new(StringComparer.Ordinal);

    /// <summary>A text hook the scripts may set: every found text passes through it.</summary>
    public static Func<string, string>? OnReplaceMarco;

    private static IOnLocaleRegionChange[] _refreshScratch = new IOnLocaleRegionChange[16];

    /// <summary>The active language. Writing it changes nothing else (use <see cref="SetLanguage(SystemLanguage)"/>).</summary>
    public static SystemLanguage Language
    {
        get => _language;
        set => _language = value;
    }

    /// <summary>Start-up: the supported list, then the stored choice, else the given or device language, then the "loading" group.</summary>
    public static void Init(List<SystemLanguage> languages, SystemLanguage primaryLanguage)
    {
        // start afresh: tables and caches of an earlier start in this process belong to another set of resources
        foreach (var language in new List<SystemLanguage>(TextDict.Keys))
        {
            UnLoadConfig(language, null);
        }
        CacheFonts.Clear();
        CacheMaterials.Clear();
        Locale.Init(languages);
        var prefs = EngineRuntime.Current.Preferences;
        if (prefs.HasKey(Cache_Key))
        {
            string cached = prefs.GetString(Cache_Key);
            if (TryParseLanguage(cached, out var stored))
            {
                primaryLanguage = stored;
            }
            else
            {
                EngineLog.Warning("Language cache cannot be parsed: " + cached + ", use default");
                if (primaryLanguage == SystemLanguage.Unknown)
                {
                    primaryLanguage = DeviceLanguage();
                }
            }
        }
        else if (primaryLanguage == SystemLanguage.Unknown)
        {
            primaryLanguage = DeviceLanguage();
        }
        _language = MatchLanguage(primaryLanguage);
        prefs.SetString(Cache_Key, _language.ToString());
        EngineLog.Info(string.Format("Language: {0}", _language));
        // a broken or missing file is logged with its path, and its texts show their keys
        LoadConfig(_language, Locale.GROUP_LOADING);
    }

    public static SystemLanguage MatchLanguage(SystemLanguage language)
    {
        if (Locale.IsSupport(language))
        {
            return language;
        }
        EngineLog.Info(string.Format("Language({0}) not support, use default", language));
        return SystemLanguage.English;
    }

    /// <summary>Loads one group of one language; false (logged) when it is illegal, missing, unreadable or already loaded.</summary>
    public static bool LoadConfig(SystemLanguage language, string group)
    {
        string code = Locale.GetLanguageCode(language);
        if (string.IsNullOrEmpty(code) || string.IsNullOrEmpty(group))
        {
            EngineLog.Error("Locale region or group(" + language + ") is illegal when try to load config.");
            return false;
        }
        code = code.ToLowerInvariant();
        group = group.ToLowerInvariant();
        var asset = Locale.LoadAsset(code, group);
        if (asset is null)
        {
            EngineLog.Error("Locale asset of [" + code + " - " + group + "] cannot be loaded.");
            return false;
        }
        if (!TextDict.TryGetValue(language, out var groups))
        {
            groups = new Dictionary<string, LocaleAsset>(StringComparer.Ordinal);
            TextDict[language] = groups;
        }
        if (groups.ContainsKey(group))
        {
            EngineLog.Error("The group [" + group + "] is already exist.");
            return false;
        }
        groups[group] = asset;
        return true;
    }

    /// <summary>Unloads one group, or every group of the language when <paramref name="group"/> is null or empty.</summary>
    public static void UnLoadConfig(SystemLanguage language, string? group)
    {
        if (!TextDict.TryGetValue(language, out var groups))
        {
            return;
        }
        if (string.IsNullOrEmpty(group))
        {
            foreach (var table in groups.Values)
            {
                table.Release();
            }
            TextDict.Remove(language);
            return;
        }
        if (groups.Remove(group, out var removed))
        {
            removed.Release();
        }
    }

    /// <summary>Switches the active language, reloading every loaded group in it; false when nothing changed.</summary>
    public static bool SetLanguage(SystemLanguage language)
    {
        if (language == _language)
        {
            return false;
        }
        if (!Locale.IsSupport(language))
        {
            EngineLog.Info(string.Format("Language({0}) not support", language));
            return false;
        }
        if (TextDict.TryGetValue(_language, out var oldGroups) && oldGroups.Count > 0)
        {
            var loaded = new List<string>(oldGroups.Count);
            foreach (string group in oldGroups.Keys)
            {
                if (!LoadConfig(language, group))
                {
                    // leave nothing of the failed switch behind, so a later switch to this language can succeed;
                    // groups of that language that were loaded before the switch stay
                    foreach (string done in loaded)
                    {
                        UnLoadConfig(language, done);
                    }
                    if (TextDict.TryGetValue(language, out var left) && left.Count == 0)
                    {
                        TextDict.Remove(language);
                    }
                    return false;
                }
                loaded.Add(group.ToLowerInvariant());
            }
        }
        UnLoadConfig(_language, null);
        _language = language;
        EngineRuntime.Current.Preferences.SetString(Cache_Key, _language.ToString());
        // listeners may register or unregister texts while refreshing: walk a copy
        int count = activeComponents.Count;
        if (_refreshScratch.Length < count)
        {
            _refreshScratch = new IOnLocaleRegionChange[Math.Max(count, _refreshScratch.Length * 2)];
        }
        activeComponents.CopyTo(_refreshScratch);
        for (int i = 0; i < count; i++)
        {
            var listener = _refreshScratch[i];
            _refreshScratch[i] = null!;
            try
            {
                listener.OnLocaleRegionChange();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "OnLocaleRegionChange");
            }
        }
        return true;
    }

    /// <summary>Switches by the language's name; false when the text is not a language name.</summary>
    public static bool SetLanguage(string language) => TryParseLanguage(language, out var value) && SetLanguage(value);

    /// <summary>The text of a key in a group and language (Unknown: the active one), or code_group_key when it is not loaded.</summary>
    public static string GetText(string key, string group, SystemLanguage language)
    {
        if (language == SystemLanguage.Unknown)
        {
            language = _language;
        }
        if (TextDict.TryGetValue(language, out var groups) && groups.TryGetValue(group, out var table) && table.TryGetValue(key, out var text))
        {
            return ReplaceMarco(text).Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return Locale.GetLanguageCode(language) + "_" + group + "_" + key;
    }

    /// <summary>As <see cref="GetText(string, string, SystemLanguage)"/> with the language's name; a text that is no name gives "unknown language:" and the text.</summary>
    public static string GetText(string key, string group, string language)
    {
        if (!TryParseLanguage(language, out var value))
        {
            return "unknown language:" + language;
        }
        return GetText(key, group, value);
    }

    public static bool HasKey(string key, string group, SystemLanguage language)
    {
        if (language == SystemLanguage.Unknown)
        {
            language = _language;
        }
        return TextDict.TryGetValue(language, out var groups) && groups.TryGetValue(group, out var table) && table.TryGetValue(key, out _);
    }

    public static string ReplaceMarco(string text) => OnReplaceMarco is { } hook ? hook(text) : text;

    public static string GetLanguageString() => _language.ToString();

    public static string GetLanguageCode() => Locale.GetLanguageCode(_language);

    public static void Register(IOnLocaleRegionChange listener) => activeComponents.Add(listener);

    public static void UnRegister(IOnLocaleRegionChange listener) => activeComponents.Remove(listener);

    /// <summary>The active language's font ("Fonts/code/code" among the built-in resources), cached even when missing.</summary>
    public static FontAsset? GetFont()
    {
        if (CacheFonts.TryGetValue(_language, out var cached))
        {
            return cached;
        }
        string code = GetLanguageCode();
        var font = EngineRuntime.Current.Resources.Load<FontAsset>("Fonts/" + code + "/" + code);
        CacheFonts[_language] = font;
        return font;
    }

    /// <summary>
    /// A material variant of the active language's font: "Fonts/code/code-material" + suffix, else without the
    /// suffix, else the font's plain material (not cached). Found variants are cached under the suffixed name.
    /// </summary>
    public static FontMaterial? GetFontMaterial(string? material, string suffix)
    {
        var font = GetFont();
        var plain = font is null ? null : TextSystem.GetDefaultMaterial(font);
        if (string.IsNullOrEmpty(material))
        {
            return plain;
        }
        string code = GetLanguageCode();
        string key = code + "-" + material + suffix;
        if (CacheMaterials.TryGetValue(key, out var cached))
        {
            return cached;
        }
        var found = LoadMaterial("Fonts/" + code + "/" + key) ?? LoadMaterial("Fonts/" + code + "/" + code + "-" + material);
        if (found is null)
        {
            return plain;
        }
        CacheMaterials[key] = found;
        return found;
    }

    /// <summary>Forgets the start-up state (tests): language English, no tables, listeners, caches or hook.</summary>
    internal static void ResetForTests()
    {
        _language = SystemLanguage.English;
        TextDict.Clear();
        activeComponents.Clear();
        CacheFonts.Clear();
        CacheMaterials.Clear();
        OnReplaceMarco = null;
    }

    private static FontMaterial? LoadMaterial(string path)
    {
        var asset = EngineRuntime.Current.Resources.Load<TextAsset>(path);
        if (asset is null)
        {
            return null;
        }
        try
        {
            return FontMaterial.Parse(path[(path.LastIndexOf('/') + 1)..], asset.Text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Error($"Font material \"{path}\" cannot be read: {ex.Message}");
            return null;
        }
    }

    private static SystemLanguage DeviceLanguage() => EngineRuntime.Current.App.SystemLanguage;

    // a language's enumeration name (case-sensitive, as stored), not a number
    private static bool TryParseLanguage(string text, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        if (string.IsNullOrEmpty(text) || char.IsDigit(text[0]) || text[0] == '-')
        {
            return false;
        }
        return Enum.TryParse(text, ignoreCase: false, out language) && Enum.IsDefined(language);
    }
}
