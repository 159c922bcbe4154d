/*
 * Gives UI tests an engine they can step by hand, pointer input and lookups by name path. The
 * constructor and Dispose both clear the UI manager singleton and the screen resolution state,
 * because that state is static and would otherwise carry over from one test to the next. Pointer
 * input is fed before the step, so one Frame call is one pointer sample and one engine frame.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using Framework.Utilities;

namespace Client.Tests.UI;

/// <summary>A headless game without the entry component: the built-in resources and a fresh UI manager.</summary>
internal sealed class UiGame : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly HeadlessGame _game;

    public UiGame(int width = 1920, int height = 1080, bool init = true)
    {
        _game = new HeadlessGame(withGameMain: false);
        Runtime.Screen.SetSize(width, height);
        UIManager.ClearSingleton();
        ScreenResolution.Reset();
        if (init)
        {
            // The orientation is set before Init; with init false both are left out, so a test can
            // make these calls itself.
            Manager.OrientationToLandscape();
            Manager.Init();
        }
    }

    public EngineRuntime Runtime => _game.Runtime;

    public MemoryLogSink Log => _game.Log;

    public UIManager Manager => UIManager.Instance;

    public bool LoggedError(string part) => Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains(part, StringComparison.Ordinal));

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Step(Dt);
        }
    }

    public void Frame(Vector2 p, bool down)
    {
        Runtime.Pointer.Feed(p, down);
        Runtime.Step(Dt);
    }

    public void Move(Vector2 from, Vector2 to, int frames, bool down)
    {
        // Counts from 1, so the start point is not fed and the last frame lands exactly on the
        // target: 4 frames sample 0.25, 0.5, 0.75 and 1.
        for (int i = 1; i <= frames; i++)
        {
            Frame(Vector2.Lerp(from, to, i / (float)frames), down);
        }
    }

    /// <summary>An object of the scene found by its path of names from a root object.</summary>
    public static SceneObject Find(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part) ?? throw new Xunit.Sdk.XunitException($"no '{part}' in '{t.Name}'");
        }
        return t.SceneObject;
    }

    /// <summary>The centre of an object's rect on the screen.</summary>
    public static Vector2 ScreenCentre(SceneObject obj) => ((RectTransform)obj.Transform).WorldRect().center;

    public void Dispose()
    {
        UIManager.ClearSingleton();
        ScreenResolution.Reset();
        _game.Dispose();
    }
}
