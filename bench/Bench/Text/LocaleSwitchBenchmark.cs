/*
 * Measures a switch between English and French together with the frame that follows it. Setup
 * generates a 2,000-key file per language, serves both from an in-memory provider, and puts 100
 * keyed texts on a canvas. Each benchmark call flips the language and steps the runtime once, so
 * text refresh and layout are inside the measured time. The shaping parameter runs the same scene
 * with text shaping on and off.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Bench.Text;

/// <summary>
/// A language switch with a "main" group of 2,000 keys and the "loading" group loaded, and 100 registered texts
/// refreshed by it. Budget: 8 ms, half a frame at 60 Hz, so a switch never costs a visible hitch.
/// </summary>
[MemoryDiagnoser]
public class LocaleSwitchBenchmark
{
    /// <summary>
    /// A 60 Hz frame lasts about 16.7 ms; half of that is 8.3, rounded down.
    /// </summary>
    public const double BudgetMilliseconds = 8.0;

    private EngineRuntime _runtime = null!;
    /// <summary>
    /// Language of the last switch. It starts false to match the English set in Setup, so the first
    /// call already changes to French.
    /// </summary>
    private bool _french;

    /// <summary>Shaping off is the floor: the same work laid out from the character map alone.</summary>
    [Params(true, false)]
    public bool Shaping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A static switch shared by the process, so it is set before any text is created and again
        // for each parameter value.
        global::Engine.Text.TextSystem.Shaping = Shaping;
        _runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        _runtime.Screen.SetSize(1920, 1080);
        var files = new MainGroupFiles();
        files.Add("en", MainGroup("English text number"));
        files.Add("fr", MainGroup("Texte français numéro"));
        // The provider has to be registered before LoadConfig asks for the main group.
        _runtime.Resources.AddProvider(files);
        LocaleManager.Init(new List<SystemLanguage> { SystemLanguage.English, SystemLanguage.French }, SystemLanguage.English);
        LocaleManager.LoadConfig(SystemLanguage.English, Locale.GROUP_MAIN);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.UseTransform<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < 100; i++)
        {
            var obj = new SceneObject("Text" + i);
            // Kept inactive until its parent, size and key are set, so the text is enabled once,
            // complete.
            obj.SetActive(false);
            var rt = obj.UseTransform<RectTransform>();
            rt.SetParent(canvasObject.Transform, worldPositionStays: false);
            rt.sizeDelta = new Vector2(400f, 40f);
            var text = obj.AddComponent<UIText>();
            // Every twentieth key: text 0 uses key_0 and text 99 uses key_1980, all within the
            // 2,000 generated.
            text.localeKey = "key_" + (i * 20).ToString(CultureInfo.InvariantCulture);
            obj.SetActive(true);
        }
        // The first layout of the texts happens here, outside the measurement.
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "Switch language (2,000-key main group) and draw the frame that lays the 100 texts out again; budget 8 ms = half a 60 Hz frame")]
    public bool SwitchLanguage()
    {
        // Flipping on each call makes every switch a real change; asking for the current language
        // again would measure something else.
        _french = !_french;
        bool switched = LocaleManager.SetLanguage(_french ? SystemLanguage.French : SystemLanguage.English);
        _runtime.Step(1f / 60f);
        return switched;
    }

    /// <summary>
    /// Builds a JSON array of key and value objects; entry 20 in English is key_20 with the value
    /// "English text number 20". The prefix goes in unescaped, so it must hold no quotes or
    /// backslashes.
    /// </summary>
    private static string MainGroup(string prefix)
    {
        var sb = new StringBuilder(2000 * 48);
        sb.Append('[');
        for (int i = 0; i < 2000; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append("{\"key\":\"key_").Append(i).Append("\",\"value\":\"").Append(prefix).Append(' ').Append(i).Append("\"}");
        }
        sb.Append(']');
        return sb.ToString();
    }

    /// <summary>The two languages' main-group files, in front of the built-in resources.</summary>
    private sealed class MainGroupFiles : IResourceProvider
    {
        private readonly Dictionary<string, TextAsset> _files = new(StringComparer.Ordinal);

        /// <summary>
        /// Keyed by the full resource path, compared ordinally; adding the same code twice replaces
        /// the earlier file.
        /// </summary>
        public void Add(string code, string json) => _files[Locale.MAIN_PATH + code + ".json"] = new TextAsset(json);

        public bool Contains(string path, Type kind) => kind == typeof(TextAsset) && _files.ContainsKey(path);

        /// <summary>
        /// Answers only for exactly TextAsset and a known path; otherwise the asset is null and the
        /// result false. Repeat loads return the same instance.
        /// </summary>
        public bool TryLoad(string path, Type kind, out Asset? asset)
        {
            asset = kind == typeof(TextAsset) && _files.TryGetValue(path, out var file) ? file : null;
            return asset is not null;
        }
    }
}
