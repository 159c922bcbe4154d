/*
 * Turns a .NET culture into one engine language by its language code, so the region is dropped:
 * "pt-BR" and "pt-PT" both give Portuguese. Chinese is the exception, since its two written forms
 * are separate engine values and the full culture name has to be examined. A language without an
 * entry ends as Unknown rather than as an error.
 */
using System.Globalization;

namespace Engine;

/// <summary>Maps the user's interface culture to the engine's system-language value.</summary>
public static class SystemLanguages
{
    /// <summary>The language of a culture; Unknown when the engine has no value for it (or for the invariant culture).</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        string name = culture.Name;
        // The invariant culture is the one with an empty name; it stands for no language, so it
        // leaves before any code is compared.
        if (name.Length == 0)
        {
            return SystemLanguage.Unknown;
        }
        // For a language without a two-letter code .NET gives a longer one here, such as "fil",
        // which matches no entry below and ends as Unknown.
        string two = culture.TwoLetterISOLanguageName;
        if (two == "zh")
        {
            // The script tag or the region marks the traditional form: "zh-Hant" matches by
            // script, "zh-TW" by its ending. A bare "zh" or "zh-CN" matches neither and counts as
            // simplified.
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        // Several codes may share one value, as the three Norwegian codes do, so the mapping
        // cannot be reversed to recover the culture.
        return two switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            // the enumeration has no Persian; the game carries Persian on the Faroese value
            "fo" or "fa" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
