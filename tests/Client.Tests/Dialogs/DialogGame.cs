using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.Scene;
using Framework.UI;
using Plinthar.Core;
using Scripts;

namespace Client.Tests.Dialogs;

/// <summary>
/// A headless runtime set up as the entry component leaves it for the start-up dialogs: landscape, the "loading"
/// texts in one language, the UI manager; opened addresses are recorded instead of launched.
/// </summary>
internal sealed class DialogGame : IDisposable
{
    private readonly HeadlessGame _game = new(withGameMain: false);
    private readonly IImageDecoder? _decoder = TextureDecoder.Decoder;

    public DialogGame(SystemLanguage language = SystemLanguage.English)
    {
        LocaleManager.ResetForTests();
        PlintharConfig.Install(null);
        UIVersionNotice.Instance = null;
        TextureDecoder.Decoder = new RaylibImageDecoder();
        Runtime.App.UrlLauncher = url =>
        {
            Opened.Add(url);
            return true;
        };
        EngineHelper.OrientationToLandscape();
        LocaleManager.Init(new List<SystemLanguage> { SystemLanguage.English, SystemLanguage.French, SystemLanguage.Faroese }, language);
        UIManager.Instance.Init();
    }

    public EngineRuntime Runtime => _game.Runtime;

    public MemoryLogSink Log => _game.Log;

    public List<string> Opened { get; } = new();

    public PlintharConfig Config => PlintharConfig.Instance;

    public void Frames(int count = 1) => _game.Frames(count);

    /// <summary>Steps frames until the condition holds; a real socket is involved, so the bound is wall-clock time.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                throw new Xunit.Sdk.XunitException($"condition not reached within {seconds} s");
            }
            Runtime.Step(1f / 60f);
        }
    }

    /// <summary>The dialogs of a kind alive on the notices' canvas (those closed this frame go at its end).</summary>
    public int CountOnNoticeCanvas<T>() where T : class
    {
        var canvas = UIManager.Instance.GetCanvas(UIDefine.UI_SortingOrder_Notice);
        var found = new List<T>();
        canvas.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        int alive = 0;
        foreach (var c in found)
        {
            if (c is Component component && component.IsAlive)
            {
                alive++;
            }
        }
        return alive;
    }

    public static SceneObject Part(Component dialog, string path)
    {
        var t = dialog.Transform;
        foreach (string name in path.Split('/'))
        {
            t = t.Find(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' in '{path}'");
        }
        return t.SceneObject;
    }

    public void Dispose()
    {
        UIVersionNotice.Instance = null;
        TextureDecoder.Decoder = _decoder;
        PlintharConfig.Install(null);
        UIManager.ClearSingleton();
        LocaleManager.ResetForTests();
        _game.Dispose();
    }
}
