/*
 * Checks the static Locale class that works beneath LocaleManager: the language table, the
 * supported list, and the reading of locale files into LocaleAsset tables of key and text.
 * LoadAsset takes a language code and a group: "loading" comes from an enciphered file such as
 * "Locale/en", other groups from plain JSON such as "Assets/Res/Locale/en.json". An absent file
 * gives null silently, while an unreadable one gives null and an error found in _rt.Errors.
 */
using Engine;
using Engine.Diagnostics;
using Framework.UI;

namespace Client.Tests.UI;

public sealed class LocaleTests : IDisposable
{
    private readonly LocaleRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_language_table_has_its_eighteen_rows_in_order_with_persian_on_value_twelve()
    {
        var values = Locale.LanguageTable.Keys.Select(l => (int)l).ToArray();
        // Compared as a sequence, so adding, removing or moving a row fails here.
        Assert.Equal(new[] { 6, 40, 41, 9, 10, 14, 15, 20, 21, 22, 23, 28, 30, 34, 36, 37, 39, 12 }, values);
        Assert.Equal("fa", Locale.GetLanguageCode(SystemLanguage.Faroese));
        Assert.Equal("فارسی", Locale.GetLanguageDesc((SystemLanguage)12));
        Assert.Equal("繁體中文", Locale.GetLanguageDesc(SystemLanguage.ChineseTraditional));
        Assert.Equal("in", Locale.GetLanguageInfo(SystemLanguage.Indonesian).CodeAndroid);
        // Unknown, the undefined value 99 and Hindi are all answered from the English row, so
        // callers get a usable code or name instead of an exception.
        Assert.Equal("en", Locale.GetLanguageCode(SystemLanguage.Unknown));
        Assert.Equal("en", Locale.GetLanguageCode((SystemLanguage)99));
        Assert.Equal("English", Locale.GetLanguageDesc(SystemLanguage.Hindi));
        Assert.True(Locale.TryGetLanguageByCode("zh", out var zh) && zh == SystemLanguage.ChineseSimplified);
        Assert.False(Locale.TryGetLanguageByCode("xx", out _));
    }

    [Fact]
    public void The_supported_list_keeps_the_given_order_without_repeats()
    {
        Locale.Init(new List<SystemLanguage> { SystemLanguage.English, SystemLanguage.French, SystemLanguage.English });
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.French }, Locale.Supported);
        Locale.Init(new List<SystemLanguage> { SystemLanguage.English, SystemLanguage.ChineseSimplified });
        // Support is matched value by value: listing ChineseSimplified does not cover Chinese.
        Assert.False(Locale.IsSupport(SystemLanguage.Chinese));
        Assert.True(Locale.IsSupport(SystemLanguage.ChineseSimplified));
    }

    [Fact]
    public void Empty_keys_are_skipped_and_a_repeated_key_keeps_the_last_text_with_one_error()
    {
        // Four entries go in and one comes out: the empty and null keys are dropped without an
        // error, and the second "a" replaces "1" with "3".
        var asset = new LocaleAsset("[{\"key\":\"a\",\"value\":\"1\"},{\"key\":\"\",\"value\":\"2\"},{\"key\":null,\"value\":\"x\"},{\"key\":\"a\",\"value\":\"3\"}]");
        Assert.Single(asset.buffer);
        Assert.True(asset.TryGetValue("a", out var text));
        Assert.Equal("3", text);
        Assert.Equal(new[] { "key repeated:a" }, _rt.Errors);
    }

    [Fact]
    public void Every_group_name_but_loading_reads_the_language_file()
    {
        var main = Locale.LoadAsset("en", "main");
        var other = Locale.LoadAsset("en", "other");
        Assert.NotNull(main);
        Assert.Equal(main!.buffer, other!.buffer);
        Assert.Null(Locale.LoadAsset("xx", "main"));
        // This would lead back to the English file if the path were normalised, yet it counts as
        // absent, like the unknown code above.
        Assert.Null(Locale.LoadAsset("../Locale/en", "main"));
        Assert.Empty(_rt.Errors);
    }

    [Fact]
    public void Every_language_ships_both_groups_with_the_english_keys_and_the_loading_group_is_enciphered()
    {
        var english = Locale.LoadAsset("en", Locale.GROUP_LOADING)!;
        var englishMain = Locale.LoadAsset("en", Locale.GROUP_MAIN)!;
        Assert.Contains("lang_loading_progress_text", english.buffer.Keys);
        foreach (var language in LocaleRuntime.AllLanguages)
        {
            string code = Locale.GetLanguageCode(language);
            var loading = Locale.LoadAsset(code, Locale.GROUP_LOADING);
            var main = Locale.LoadAsset(code, Locale.GROUP_MAIN);
            Assert.True(loading is not null, code);
            // Both sides are sorted because only the set of keys matters, not their order in each
            // file.
            Assert.Equal(english.buffer.Keys.Order(), loading!.buffer.Keys.Order());
            Assert.Equal(englishMain.buffer.Keys.Order(), main!.buffer.Keys.Order());
            Assert.DoesNotContain(loading.buffer.Values, string.IsNullOrWhiteSpace);
            // The raw text as stored, before deciphering: the key prefix must not be readable in
            // it, although the deciphered table has such keys.
            string stored = _rt.Runtime.Resources.Load<Engine.Assets.TextAsset>("Locale/" + code)!.Text;
            Assert.DoesNotContain("lang_", stored);
        }
        Assert.Empty(_rt.Errors);
    }

    /// <summary>
    /// The first two rows fail at deciphering, one of them with valid base64. The others fail at
    /// parsing: an object instead of an array, a text cut short, and a number as key.
    /// </summary>
    [Theory]
    [InlineData("Locale/en", "not base64 at all!", "cannot be deciphered")]
    [InlineData("Locale/en", "AAAAAAAAAAAAAAAAAAAAAA==", "cannot be deciphered")]
    [InlineData("Assets/Res/Locale/en.json", "{\"key\":\"a\"}", "is not a locale file")]
    [InlineData("Assets/Res/Locale/en.json", "[{\"key\":\"a\",\"value\":", "is not a locale file")]
    [InlineData("Assets/Res/Locale/en.json", "[{\"key\":1,\"value\":\"x\"}]", "is not a locale file")]
    public void A_file_that_does_not_decipher_or_parse_is_reported_with_its_path(string path, string content, string reason)
    {
        _rt.Files.Set(path, content);
        string group = path.StartsWith("Locale/") ? Locale.GROUP_LOADING : Locale.GROUP_MAIN;
        Assert.Null(Locale.LoadAsset("en", group));
        // The quotes are part of the match, so the message must give the whole path and not just
        // contain it within a longer one.
        string expectedPath = group == Locale.GROUP_LOADING ? "\"Locale/en\"" : "\"Assets/Res/Locale/en.json\"";
        Assert.Contains(_rt.Errors, e => e.Contains(expectedPath) && e.Contains(reason));
    }
}
