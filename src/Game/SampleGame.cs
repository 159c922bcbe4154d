using Engine;
using Framework.UI;

namespace Game;

/// <summary>Settings of the sample game that the entry component is given: it is offered in every language of the table.</summary>
public static class SampleGame
{
    /// <summary>The 17 languages of the language table, in its order (simplified Chinese once).</summary>
    public static List<SystemLanguage> Languages()
    {
        var list = new List<SystemLanguage>(17);
        foreach (var language in Locale.LanguageTable.Keys)
        {
            if (language != SystemLanguage.Chinese)
            {
                list.Add(language);
            }
        }
        return list;
    }
}
