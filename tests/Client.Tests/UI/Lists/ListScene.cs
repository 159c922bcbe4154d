using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.UI.Lists;

/// <summary>
/// A headless runtime with a 1000×600 screen, one canvas and a masked scroll view whose viewport sits at a given
/// place (lower-left corner, in screen pixels) with an empty content rectangle; the pointer is driven per frame.
/// </summary>
internal sealed class ListScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public ListScene(float x, float y, float w, float h, bool horizontal, int screenWidth = 1000, int screenHeight = 600)
    {
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime();
        Runtime.Screen.SetSize(screenWidth, screenHeight);
        var canvasObj = new SceneObject("Canvas", new RectTransform());
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        Canvas = (RectTransform)canvasObj.Transform;
        EventSystem.Install(Runtime);
        (Scroll, View, Content) = AddScrollView("view", x, y, w, h, horizontal);
    }

    /// <summary>Another masked scroll view on the canvas, scrolling on one axis without inertia.</summary>
    public (ScrollRect Scroll, RectTransform View, RectTransform Content) AddScrollView(string name, float x, float y, float w, float h, bool horizontal)
    {
        var view = UiBox.Image(name, Canvas, x, y, w, h);
        view.color = new Color(0.2f, 0.2f, 0.2f, 1f);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = UiBox.Rect("content", view.rectTransform, 0, 0, w, h);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        scroll.inertia = false;
        return (scroll, view.rectTransform, content);
    }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink Log { get; }

    public RectTransform Canvas { get; }

    public RectTransform View { get; }

    public RectTransform Content { get; }

    public ScrollRect Scroll { get; }

    public Vector2 ViewCentre => View.WorldRect().center;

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

    /// <summary>Presses at the viewport's centre, moves by <paramref name="delta"/> over some frames, and optionally releases.</summary>
    public void Drag(Vector2 delta, int frames = 10, bool release = true)
    {
        var from = ViewCentre;
        Frame(from, true);
        for (int i = 1; i <= frames; i++)
        {
            Frame(from + delta * (i / (float)frames), true);
        }
        if (release)
        {
            Frame(from + delta, false);
        }
    }

    /// <summary>A cell object with a rectangle of the given size, not yet under any parent.</summary>
    public static RectTransform Cell(string name, float w, float h)
    {
        var obj = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
    }
}
