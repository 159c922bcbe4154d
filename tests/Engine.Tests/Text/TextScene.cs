/*
 * Hosts a single label for the text tests. The constructor builds runtime, canvas and label in
 * that order; a test then adjusts Text, either forces a layout or calls Frame to advance a
 * sixtieth of a second, and disposes the scene to release its runtime.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Text;

/// <summary>A headless runtime with one canvas at one pixel per unit and a text in a rect of a given size.</summary>
internal sealed class TextScene : IDisposable
{
    public TextScene(float width = 400f, float height = 100f, FontAsset? font = null)
    {
        Runtime = new EngineRuntime();
        Runtime.Screen.SetSize(1920, 1080);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.UseTransform<RectTransform>();
        Canvas = canvasObject.AddComponent<Canvas>();
        var obj = new SceneObject("Label");
        var rt = obj.UseTransform<RectTransform>();
        // Keeping the local position, not the world one, leaves the label centred on the canvas.
        rt.SetParent(canvasObject.Transform, worldPositionStays: false);
        rt.sizeDelta = new Vector2(width, height);
        Text = obj.AddComponent<Engine.UI.Text>();
        Text.font = font ?? TestFonts.Load("latin");
        Text.fontSize = 20f;
    }

    public EngineRuntime Runtime { get; }

    public Canvas Canvas { get; }

    public Engine.UI.Text Text { get; }

    public void Frame() => Runtime.Step(1f / 60f);

    public void Dispose() => Runtime.Dispose();
}
