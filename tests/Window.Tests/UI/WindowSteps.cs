using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Scene;
using Engine.UI;

namespace Window.Tests.UI;

/// <summary>What the in-process window tests do alike: frames with a fed mouse, screenshots, and finding parts.</summary>
internal static class WindowSteps
{
    /// <summary>Feeds the mouse for each of <paramref name="frames"/> frames and runs them.</summary>
    public static void Step(EngineRuntime runtime, Vector2 pointer, bool down, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Pointer.Feed(pointer, down);
            runtime.Step(1f / 60f);
        }
    }

    public static PngImage Shot(DesktopHost host, TempFolder temp, string name)
    {
        string path = Path.Combine(temp.Path, name);
        Assert.True(host.SaveScreenshot(path));
        return PngImage.Load(path);
    }

    /// <summary>The screenshot's pixel at a point in screen pixels (y up).</summary>
    public static int Pixel(PngImage image, Vector2 p) => image.RgbAt((int)p.X, image.Height - 1 - (int)p.Y);

    public static Engine.Mathematics.Rect Rect(SceneObject obj) => ((RectTransform)obj.Transform).WorldRect();

    /// <summary>The part at a path of child names under <paramref name="root"/>; a missing part fails the test.</summary>
    public static SceneObject Find(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part) ?? throw new Xunit.Sdk.XunitException($"no '{part}' under '{t.Name}'");
        }
        return t.SceneObject;
    }
}
