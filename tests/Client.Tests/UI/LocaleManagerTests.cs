/*
 * Drives the static LocaleManager through choosing a language at start, looking up texts,
 * switching language, and picking fonts and materials. xUnit builds a new instance of the class
 * per test, so each test gets its own LocaleRuntime, which resets the manager's static state when
 * it is built and again when it is disposed. Each test calls Init, which chooses the language and
 * loads its "loading" group; "main" is in memory only after LoadConfig. Replacement files put in
 * _rt.Files are asked before the shipped ones.
 */
using Engine;
using Engine.Diagnostics;
using Framework.UI;

namespace Client.Tests.UI;

public sealed class LocaleManagerTests : IDisposable
{
    private readonly LocaleRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private static List<SystemLanguage> Langs(params SystemLanguage[] l) => l.ToList();

    [Theory]
    [InlineData(SystemLanguage.Japanese, "Japanese")]          // the device language, when supported
    [InlineData(SystemLanguage.Polish, "English")]             // a device language outside the list
    [InlineData(SystemLanguage.Faroese, "Faroese")]            // Persian is stored as the name of value 12
    public void The_first_run_takes_the_device_language_when_supported(SystemLanguage device, string stored)
    {
        // Set before Init, which reads the device language when no choice is stored and its second
        // argument is Unknown.
        _rt.Runtime.App.SystemLanguage = device;
        LocaleManager.Init(Langs(SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Faroese), SystemLanguage.Unknown);
        Assert.Equal(stored, _rt.Runtime.Preferences.GetString(LocaleManager.Cache_Key));
        Assert.Equal(stored, LocaleManager.GetLanguageString());
        // Init alone has loaded the "loading" group. Unknown here asks for the active language,
        // whichever row is running.
        Assert.True(LocaleManager.HasKey("lang_loading_progress_text", "loading", SystemLanguage.Unknown));
        // Only the Polish row gets in here; the other two store their own names.
        if (stored == "English" && device != SystemLanguage.English)
        {
            Assert.True(_rt.Log.Contains(LogLevel.Info, $"Language({device}) not support, use default"));
        }
    }

    [Fact]
    public void The_stored_choice_wins_and_an_unreadable_one_is_a_warning()
    {
        _rt.Runtime.Preferences.SetString(LocaleManager.Cache_Key, "French");
        // The stored French beats the German passed as second argument.
        LocaleManager.Init(Langs(SystemLanguage.English, SystemLanguage.French, SystemLanguage.German), SystemLanguage.German);
        Assert.Equal(SystemLanguage.French, LocaleManager.Language);
        Assert.Equal("Chargement", LocaleManager.GetText("lang_loading_progress_text", "loading", SystemLanguage.Unknown));

        _rt.Runtime.Preferences.SetString(LocaleManager.Cache_Key, "Klingon");
        // German is the device language but not the first in the list, so the last assertion shows
        // that the device language is taken and not simply the first supported one.
        _rt.Runtime.App.SystemLanguage = SystemLanguage.German;
        LocaleManager.Init(Langs(SystemLanguage.English, SystemLanguage.French, SystemLanguage.German), SystemLanguage.Unknown);
        Assert.True(_rt.Log.Contains(LogLevel.Warning, "Language cache cannot be parsed: Klingon, use default"));
        Assert.Equal(SystemLanguage.German, LocaleManager.Language);
    }

    [Theory]
    [InlineData("Locale/fa", "garbage that is not base64")]
    [InlineData("Locale/fa", "")]
    public void A_broken_loading_file_keeps_the_chosen_language_and_its_texts_show_their_keys(string path, string content)
    {
        // The file and the stored choice must both be in place before Init, which reads them.
        _rt.Files.Set(path, content);
        _rt.Runtime.Preferences.SetString(LocaleManager.Cache_Key, "Faroese");
        LocaleManager.Init(LocaleRuntime.AllLanguages, SystemLanguage.Unknown);
        Assert.Equal(SystemLanguage.Faroese, LocaleManager.Language);
        // No English table is loaded in place of the broken one, so the lookup below gives the
        // language code, group and key joined by underscores.
        Assert.False(LocaleManager.TextDict.ContainsKey(SystemLanguage.English));
        Assert.Equal("fa_loading_lang_loading_progress_text", LocaleManager.GetText("lang_loading_progress_text", "loading", SystemLanguage.Unknown));
        Assert.Contains(_rt.Errors, e => e.Contains("Locale/fa"));
        // the choice stays, so a repaired file is used on the next start
        Assert.Equal("Faroese", _rt.Runtime.Preferences.GetString(LocaleManager.Cache_Key));
    }

    [Fact]
    public void Texts_come_with_line_breaks_and_the_script_hook_and_missing_ones_show_their_key()
    {
        // The four backslashes leave two in the JSON, which parse to one: the value is then a,
        // backslash, n, b. GetText must return a real line feed in place of the middle two.
        _rt.Files.Set("Assets/Res/Locale/en.json", "[{\"key\":\"two\",\"value\":\"a\\\\nb\"},{\"key\":\"name\",\"value\":\"Hi NAME\"}]");
        LocaleManager.Init(Langs(SystemLanguage.English), SystemLanguage.English);
        // "main" is not loaded yet, so even a group that is absent as a whole gives the joined
        // key.
        Assert.Equal("en_main_lang_x", LocaleManager.GetText("lang_x", "main", SystemLanguage.Unknown));
        Assert.True(LocaleManager.LoadConfig(SystemLanguage.English, "main"));
        Assert.Equal("a\nb", LocaleManager.GetText("two", "main", SystemLanguage.Unknown));
        // Set after the group was loaded and still applied, so the replacement happens at lookup
        // and not at load.
        LocaleManager.OnReplaceMarco = s => s.Replace("NAME", "Ana");
        Assert.Equal("Hi Ana", LocaleManager.GetText("name", "main", "English"));
        // A language name that does not parse gives a message of its own. A known language with no
        // loaded table, French below, gives its joined key and does not fall back to the English
        // text.
        Assert.Equal("unknown language:Elvish", LocaleManager.GetText("name", "main", "Elvish"));
        Assert.Equal("fr_main_name", LocaleManager.GetText("name", "main", SystemLanguage.French));
    }

    [Fact]
    public void Switching_reloads_every_group_in_the_new_language_and_refreshes_each_listener_once()
    {
        LocaleManager.Init(Langs(SystemLanguage.English, SystemLanguage.French, SystemLanguage.Faroese), SystemLanguage.English);
        Assert.True(LocaleManager.LoadConfig(SystemLanguage.English, "main"));
        var a = new Listener();
        var b = new Listener();
        LocaleManager.Register(a);
        LocaleManager.Register(b);
        // Neither the language already active nor one outside the supported list counts as a
        // switch: both calls return false and refresh no listener.
        Assert.False(LocaleManager.SetLanguage(SystemLanguage.English));
        Assert.False(LocaleManager.SetLanguage(SystemLanguage.German));
        Assert.Equal(0, a.Calls);

        // a listener that registers another and unregisters itself while refreshing
        var late = new Listener();
        a.OnRefresh = () =>
        {
            LocaleManager.Register(late);
            LocaleManager.UnRegister(a);
        };
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.French));
        // b is still refreshed although a left during the round, and late, added during it, is not
        // called. Walking the live collection could skip b, call late or throw.
        Assert.Equal((1, 1, 0), (a.Calls, b.Calls, late.Calls));
        Assert.Equal("French", _rt.Runtime.Preferences.GetString(LocaleManager.Cache_Key));
        Assert.False(LocaleManager.TextDict.ContainsKey(SystemLanguage.English));
        // LoadConfig was never called for French: the switch itself reloads "main" because that
        // group was loaded in English.
        Assert.Equal("Fermer", LocaleManager.GetText("lang_close", "main", SystemLanguage.Unknown));
        Assert.Equal("Chargement", LocaleManager.GetText("lang_loading_progress_text", "loading", SystemLanguage.Unknown));
        Assert.True(LocaleManager.SetLanguage("Faroese"));
        Assert.Equal("بستن", LocaleManager.GetText("lang_close", "main", SystemLanguage.Unknown));
        Assert.False(LocaleManager.SetLanguage("NoSuchLanguage"));
    }

    [Fact]
    public void A_switch_that_fails_part_way_leaves_nothing_behind_so_a_later_switch_succeeds()
    {
        LocaleManager.Init(Langs(SystemLanguage.English, SystemLanguage.German), SystemLanguage.English);
        Assert.True(LocaleManager.LoadConfig(SystemLanguage.English, "main"));
        _rt.Files.Set("Assets/Res/Locale/de.json", "not json");
        Assert.False(LocaleManager.SetLanguage(SystemLanguage.German));
        Assert.Equal(SystemLanguage.English, LocaleManager.Language);
        // The German "loading" table must go too. If it stayed, the retry below would meet a group
        // that is already loaded, which LoadConfig refuses.
        Assert.False(LocaleManager.TextDict.ContainsKey(SystemLanguage.German));
        Assert.Equal("Close", LocaleManager.GetText("lang_close", "main", SystemLanguage.Unknown));

        _rt.Files.Set("Assets/Res/Locale/de.json", "[{\"key\":\"lang_close\",\"value\":\"Schließen\"}]");
        // Drops the resources already held, so that the retry reads the repaired text just set.
        _rt.Runtime.Resources.UnloadAll();
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.German));
        Assert.Equal("Schließen", LocaleManager.GetText("lang_close", "main", SystemLanguage.Unknown));
    }

    [Fact]
    public void A_failed_switch_unloads_only_what_it_loaded_and_keeps_the_groups_scripts_had_loaded()
    {
        LocaleManager.Init(Langs(SystemLanguage.English, SystemLanguage.German), SystemLanguage.English);
        Assert.True(LocaleManager.LoadConfig(SystemLanguage.English, "main"));
        // a script reads German texts of a group of its own before any switch
        Assert.True(LocaleManager.LoadConfig(SystemLanguage.German, "extra"));
        // Broken only after "extra" has been read, because "extra" and "main" come from the same
        // German file. The copy held since then is unloaded as well, or the switch might not meet
        // the broken text.
        _rt.Files.Set("Assets/Res/Locale/de.json", "not json");
        _rt.Runtime.Resources.UnloadAll();

        // "loading" loads in German, then "main" fails
        Assert.False(LocaleManager.SetLanguage(SystemLanguage.German));

        Assert.Equal(SystemLanguage.English, LocaleManager.Language);
        // The group loaded before the switch remains, and the "loading" table that the switch
        // added is gone.
        Assert.Equal(["extra"], LocaleManager.TextDict[SystemLanguage.German].Keys.ToArray());
        Assert.Equal("Schließen", LocaleManager.GetText("lang_close", "extra", SystemLanguage.German));
    }

    [Fact]
    public void A_group_loaded_twice_keeps_the_first_table()
    {
        LocaleManager.Init(Langs(SystemLanguage.English), SystemLanguage.English);
        // Init has already loaded "loading" and group names match whatever their case, so this
        // second load is refused. The error gives the name in lower case.
        Assert.False(LocaleManager.LoadConfig(SystemLanguage.English, "LOADING"));
        Assert.Contains("The group [loading] is already exist.", _rt.Errors);
        LocaleManager.UnLoadConfig(SystemLanguage.English, "loading");
        Assert.False(LocaleManager.HasKey("lang_loading_progress_text", "loading", SystemLanguage.English));
    }

    [Fact]
    public void Fonts_and_material_variants_follow_the_active_language_with_fallbacks()
    {
        LocaleManager.Init(Langs(SystemLanguage.English, SystemLanguage.Faroese), SystemLanguage.English);
        var font = LocaleManager.GetFont();
        Assert.Equal("Fonts/en/en", font!.Path);
        Assert.Same(font, LocaleManager.GetFont());
        Assert.Equal("en", LocaleManager.GetFontMaterial("", "-rtl")!.Name);
        // With the suffix the name would be en-outline-rtl; the material found is en-outline,
        // without it. The result is cached under the full name asked for, as the dictionary lookup
        // below shows.
        var outline = LocaleManager.GetFontMaterial("outline", "-rtl");
        Assert.Equal("en-outline", outline!.Name);
        Assert.True(outline.HasUnderlay);
        Assert.Same(outline, LocaleManager.CacheMaterials["en-outline-rtl"]);
        // An unknown variant falls back to the base material, named by the language code alone,
        // and leaves no cache entry under the variant's name.
        Assert.Equal("en", LocaleManager.GetFontMaterial("sparkle", "")!.Name);
        Assert.False(LocaleManager.CacheMaterials.ContainsKey("en-sparkle"));
        Assert.True(LocaleManager.SetLanguage(SystemLanguage.Faroese));
        Assert.Equal("Fonts/fa/fa", LocaleManager.GetFont()!.Path);
        // Cache names start with the language code, so the English outline cached above is not
        // returned for Persian.
        Assert.Equal("fa-outline", LocaleManager.GetFontMaterial("outline", "-rtl")!.Name);
    }

    /// <summary>
    /// Counts its refreshes and can run an action during one, which lets a test change the
    /// registrations in the middle of a switch.
    /// </summary>
    private sealed class Listener : IOnLocaleRegionChange
    {
        public int Calls;

        public Action? OnRefresh;

        public void OnLocaleRegionChange()
        {
            Calls++;
            OnRefresh?.Invoke();
        }
    }
}
