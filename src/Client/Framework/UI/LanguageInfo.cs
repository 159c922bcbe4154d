using Engine;

namespace Framework.UI;

/// <summary>One row of the language table: the language, its own name, and its file and platform codes.</summary>
public class LanguageInfo
{
    public SystemLanguage language;

    /// <summary>The language's own name, for display.</summary>
    public string Describe;

    /// <summary>The short code that names the locale files and the font folders.</summary>
    public string Code;

    public string CodeIOS;

    public string CodeAndroid;

    public LanguageInfo(SystemLanguage language, string code, string codeIOS, string codeAndroid, string describe)
    {
        this.language = language;
        Code = code;
        CodeIOS = codeIOS;
        CodeAndroid = codeAndroid;
        Describe = describe;
    }
}
