using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless runtime with a 1000×600 screen, one canvas with a raycaster, and a pointer driven per frame.</summary>
internal sealed class UiScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public UiScene(int width = 1000, int height = 600)
    {
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime();
        Runtime.Screen.SetSize(width, height);
        Canvas = MakeCanvas("Canvas", 0);
        Events = EventSystem.Install(Runtime);
    }

    public EngineRuntime Runtime { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public MemoryLogSink Log { get; }

    public Canvas MakeCanvas(string name, int order)
    {
        var obj = new SceneObject(name, new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rect under a parent, placed by its lower-left corner in the parent's lower-left based space.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Box(string name, Transform parent, float x, float y, float w, float h, Color? color = null)
    {
        var image = Rect(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();
        image.color = color ?? Color.white;
        return image;
    }

    /// <summary>Feeds the mouse for the next frame and runs it.</summary>
    public void Frame(float x, float y, bool down)
    {
        Runtime.Pointer.Feed(new Vector2(x, y), down);
        Runtime.Step(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Step(Dt);
        }
    }

    /// <summary>Moves the held (or free) mouse from one point to another over some frames.</summary>
    public void Move(Vector2 from, Vector2 to, int frames, bool down)
    {
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            Frame(p.X, p.Y, down);
        }
    }

    public List<RaycastResult> RaycastAt(float x, float y)
    {
        var data = new PointerEventData(Events) { position = new Vector2(x, y) };
        var hits = new List<RaycastResult>();
        Events.RaycastAll(data, hits);
        return hits;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
    }
}
