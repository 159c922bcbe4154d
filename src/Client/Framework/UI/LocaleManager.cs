using Engine;

namespace Framework.UI;

/// <summary>Active language, loaded text groups and text lookup.</summary>
public static class LocaleManager
{
    private static readonly Dictionary<string, string> LoadingTexts = new(StringComparer.Ordinal)
    {
        ["lang_loading_progress_text"] = "Loading",
        ["lang_tips_text1"] = "Tip: tap a room to see who is waiting.",
        ["lang_tips_text2"] = "Tip: upgrade devices to treat patients faster.",
        ["lang_tips_text3"] = "Tip: a tidy clinic keeps patients happy.",
        ["lang_tips_text4"] = "Tip: hire staff to open new departments.",
        ["lang_tips_text5"] = "Tip: come back daily for rewards.",
    };

    public static void Init(List<SystemLanguage> languages, SystemLanguage primaryLanguage)
    {
    }

    /// <summary>The text of a key in a group and language (Unknown: the active language); the key itself when missing.</summary>
    public static string GetText(string key, string group, SystemLanguage language)
    {
        return LoadingTexts.TryGetValue(key, out var text) ? text : key;
    }
}
