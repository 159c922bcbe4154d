using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>A canvas at one unit per pixel on a 1920×1080 screen, for texts built in a test.</summary>
internal sealed class UiScene
{
    public UiScene(LocaleRuntime rt)
    {
        rt.Runtime.Screen.SetSize(1920, 1080);
        var obj = new SceneObject("Canvas");
        obj.UseTransform<RectTransform>();
        Canvas = obj.AddComponent<Canvas>();
    }

    public Canvas Canvas { get; }

    /// <summary>Adds a component under the canvas; <paramref name="setup"/> runs before it wakes.</summary>
    public T Add<T>(Action<T>? setup = null, float width = 600f, float height = 120f) where T : Component, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.SetActive(false);
        var rt = obj.UseTransform<RectTransform>();
        rt.SetParent(Canvas.Transform, worldPositionStays: false);
        rt.sizeDelta = new Vector2(width, height);
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        obj.SetActive(true);
        return c;
    }
}
