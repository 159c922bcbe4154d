/*
 * Checks how script files are found and deciphered on their way to the script host.
 * ServiceCorvelle keeps a static cipher state: InitFilePath derives it from a key, and LoadJsFile
 * applies it to a byte array in place, so one call both enciphers and deciphers. JSCLoader.LoadJS
 * turns a module name into a path, reads it through the replaceable JSCLoader.Source and deciphers
 * the bytes. Key and source outlive a test, so cleanup runs in a finally block or through Dispose.
 */
using System.Text;
using LuaHost;
using Plinthar.Service;

namespace Client.Tests.LuaHost;

public class ScriptFileTests
{
    [Fact]
    public void The_cipher_is_RC4_over_the_low_bytes_of_the_key()
    {
        try
        {
            ServiceCorvelle.InitFilePath("Key");
            var data = Encoding.ASCII.GetBytes("Plaintext");
            ServiceCorvelle.LoadJsFile(data);
            // This is the widely published RC4 vector for the key "Key" and the text "Plaintext";
            // comparing data itself shows that its nine bytes were rewritten in place.
            Assert.Equal(Convert.FromHexString("BBF316E8D940AF0AD3"), data);

            // The 297 characters exceed the 256 entries of an RC4 state, and 0x4E00 leaves the low
            // byte alone: 'a' (0x61) becomes 0x4E61, so both strings must produce one key
            // schedule.
            var low = new string(Enumerable.Range(0, 297).Select(i => (char)('a' + i % 26)).ToArray());
            var high = new string(low.Select(c => (char)(0x4E00 | c)).ToArray());
            ServiceCorvelle.InitFilePath(low);
            // Copied because the next InitFilePath may rewrite the same array, and the assertion
            // would then compare that array with itself.
            var keyed = ServiceCorvelle.jsContextM.ToArray();
            ServiceCorvelle.InitFilePath(high);
            Assert.Equal(keyed, ServiceCorvelle.jsContextM);

            var empty = Array.Empty<byte>();
            ServiceCorvelle.LoadJsFile(empty);
            var text = Encoding.UTF8.GetBytes("return 'round trip'");
            var copy = text.ToArray();
            ServiceCorvelle.LoadJsFile(copy);
            Assert.NotEqual(text, copy);
            // Gives the text back only if this call starts from the same keyed state as the one
            // before; a keystream carried over between calls would not cancel out.
            ServiceCorvelle.LoadJsFile(copy);
            Assert.Equal(text, copy);
            Assert.Throws<ArgumentException>(() => ServiceCorvelle.InitFilePath(""));
        }
        finally
        {
            RuntimeHelper.Init();
        }
    }

    [Fact]
    public void Init_installs_the_asset_text_key_of_the_settings_into_the_bundle_manager()
    {
        Engine.Assets.Bundles.AssetBundleManager.TextKey = null;

        RuntimeHelper.Init();

        string? expected = Plinthar.Core.PlintharSecrets.Instance.AssetKey;
        // TextKey was cleared above, so without this check a null AssetKey would match it even if
        // Init had installed nothing.
        Assert.False(string.IsNullOrEmpty(expected));
        Assert.Equal(expected, Engine.Assets.Bundles.AssetBundleManager.TextKey);
    }

    public static TheoryData<string[], string?> Lookups => new()
    {
        { new[] { "Assets/Quil/Application.jsc.bytes" }, "Assets/Quil/Application.jsc.bytes" },                      // the scripts folder
        { new[] { "Assets/Application.jsc.bytes" }, "Assets/Application.jsc.bytes" },                                // the root folder second
        { new[] { "Assets/Quil/Application.jsc.bytes", "Assets/Application.jsc.bytes" }, "Assets/Quil/Application.jsc.bytes" }, // the scripts folder wins
        { Array.Empty<string>(), null },                                                                              // nothing: require goes on
    };

    [Theory, MemberData(nameof(Lookups))]
    public void LoadJS_looks_in_the_scripts_folder_then_the_root_and_deciphers(string[] present, string? found)
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new MemoryScripts();
        foreach (string path in present)
        {
            var bytes = Encoding.UTF8.GetBytes("-- " + path);
            // RC4 is its own inverse, so the call that deciphers in the loader enciphers the
            // test's plain text here.
            ServiceCorvelle.LoadJsFile(bytes);
            scripts.AddRaw(path, bytes);
        }
        string name = "Application";

        var loaded = JSCLoader.LoadJS(ref name);

        // LoadJS replaces name with the path it found, so name is compared only when bytes came
        // back.
        Assert.Equal(found, loaded is null ? null : name);
        if (found is not null)
        {
            Assert.Equal("-- " + found, Encoding.UTF8.GetString(loaded!));
            // One read in total: when both files exist, the root copy is not loaded as well.
            Assert.Equal(new[] { found }, scripts.Reads);
        }
    }

    [Fact]
    public void A_dotted_module_name_is_a_folder_path()
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new MemoryScripts().Add("ui.main", "return 1");
        string name = "ui.main";

        Assert.NotNull(JSCLoader.LoadJS(ref name));
        Assert.Equal("Assets/Quil/ui/main.jsc.bytes", name);
    }

    [Theory]
    [InlineData("..")]              // climbs out
    [InlineData("a..b")]            // an empty segment
    [InlineData("/etc/passwd")]     // rooted
    [InlineData("a/../../b")]
    [InlineData("a\0b")]            // NUL
    [InlineData("a\\b")]            // another separator
    [InlineData("C:x")]
    [InlineData("")]
    public void An_unsafe_module_name_is_refused_before_any_lookup(string name)
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new MemoryScripts();

        Assert.Null(JSCLoader.LoadJS(ref name));
        Assert.Empty(scripts.Reads);
    }

    [Fact]
    public void A_listed_file_that_cannot_be_loaded_gives_nothing()
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new FailingScripts();
        string name = "Application";

        Assert.Null(JSCLoader.LoadJS(ref name));
    }

    private sealed class FailingScripts : IScriptSource, IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this captures the earlier source
        /// before the constructor installs this one.
        /// </summary>
        private readonly IScriptSource _previous = JSCLoader.Source;

        public FailingScripts() => JSCLoader.Source = this;

        public bool Exists(string path) => true;

        public byte[]? LoadTextBytes(string path) => null;

        public void Dispose() => JSCLoader.Source = _previous;
    }
}
