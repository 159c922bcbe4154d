using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Bench.Text;

/// <summary>
/// A frame that draws 60 unchanged texts (plain, outlined, Persian right-to-left, curved) on a canvas: after the first
/// layout every frame only moves cached vertices into the draw list, so it must allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class TextDrawBenchmark
{
    private EngineRuntime _runtime = null!;

    /// <summary>Shaping off is the floor: the same work laid out from the character map alone.</summary>
    [Params(true, false)]
    public bool Shaping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        global::Engine.Text.TextSystem.Shaping = Shaping;
        _runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        _runtime.Screen.SetSize(1920, 1080);
        LocaleManager.Init(new List<SystemLanguage> { SystemLanguage.English, SystemLanguage.Faroese }, SystemLanguage.Faroese);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.UseTransform<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < 60; i++)
        {
            var obj = new SceneObject("Text" + i);
            obj.SetActive(false);
            var rt = obj.UseTransform<RectTransform>();
            rt.SetParent(canvasObject.Transform, worldPositionStays: false);
            rt.sizeDelta = new Vector2(600f, 80f);
            rt.anchoredPosition = new Vector2((i % 3 - 1) * 620f, (i / 3 - 10) * 50f);
            var text = obj.AddComponent<UIText>();
            text.materialName = i % 4 == 1 ? "outline" : "";
            text.localeGroup = "loading";
            text.localeKey = i % 2 == 0 ? "lang_no_internet_tips" : "lang_tips_text" + (1 + i % 5);
            if (i % 10 == 3)
            {
                obj.AddComponent<UITextCurve>().radius = 400f;
            }
            obj.SetActive(true);
        }
        for (int i = 0; i < 5; i++)
        {
            _runtime.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "Frame drawing 60 unchanged texts (must allocate 0 B)")]
    public void DrawUnchangedTexts() => _runtime.Step(1f / 60f);
}
