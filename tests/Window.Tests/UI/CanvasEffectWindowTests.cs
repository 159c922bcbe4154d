using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Mathematics;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Window.Tests.UI;

/// <summary>
/// A particle effect inside a window: a red window on the canvas of order 100 carries a yellow particle (base order
/// 3, kept above its canvas by the sorting component), and a blue window on the canvas of order 1000 overlaps both.
/// The particle draws over the red and under the blue; with the red window's canvas raised to 5000 it draws over
/// both, and the red over the blue. Checked pixel by pixel in a real window, with overlay canvases and with canvases
/// seen through a pixel-space UI camera.
/// </summary>
public class CanvasEffectWindowTests
{
    private const int Width = 1000;
    private const int Height = 700;
    private const int Black = 0x000000;
    private const int Red = 0xD03030;
    private const int Blue = 0x3050D0;
    private const int Yellow = 0xF0E040;

    [WindowTheory]
    [InlineData("overlay")]
    [InlineData("camera")]
    public void A_particle_effect_in_a_window_draws_between_the_windows_by_sorting_order(string mode)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        string between = Path.Combine(folder, $"canvas-effect-{mode}-100.png");
        string raised = Path.Combine(folder, $"canvas-effect-{mode}-5000.png");
        using var runtime = new EngineRuntime();
        Camera? uiCamera = null;
        if (mode == "camera")
        {
            uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
            uiCamera.pixelSpace = true;
            uiCamera.depth = 10f;
            uiCamera.cullingMask = 1 << Layers.UI;
        }
        // the pixel rectangles below are (x, y) from the lower left, y up
        var low = MakeCanvas("low", 100, uiCamera);
        Box("red window", low.Transform, 200, 200, 400, 300, Red);
        var high = MakeCanvas("high", 1000, uiCamera);
        Box("blue window", high.Transform, 450, 350, 400, 300, Blue);

        // the effect sits in the red window: one still particle, 160 pixels square, centred at (500, 400)
        var effect = new SceneObject("effect");
        effect.SetActive(false);
        effect.Transform.SetParent(low.Transform, false);
        effect.Transform.LocalPosition = new Vector3(500f, 400f, 0f);
        effect.Transform.LocalScale = new Vector3(160f, 160f, 1f);
        var sparks = new SceneObject("sparks");
        sparks.Transform.SetParent(effect.Transform, false);
        var system = sparks.AddComponent<ParticleSystem>();
        system.playOnAwake = false;
        system.rateOverTime = 0f;
        system.startSpeedMin = system.startSpeedMax = 0f;
        system.startLifetimeMin = system.startLifetimeMax = 100f;
        system.useAutoRandomSeed = false;
        var particles = sparks.AddComponent<ParticleSystemRenderer>();
        particles.sharedMaterial = new Material(MaterialEffects.DefaultShader) { mainTexture = SolidTexture.Of(255, 255, 255), color = Hex(Yellow) };
        particles.sortingOrder = 3;
        effect.AddComponent<UIParticleSorting>();
        effect.SetActive(true);
        system.Emit(1);

        using (var host = new DesktopHost(runtime, Width, Height))
        {
            host.Open();
            runtime.Step(1f / 60f);
            runtime.Step(1f / 60f);
            Assert.Equal(103, particles.sortingOrder);
            Assert.True(host.SaveScreenshot(between));
            low.sortingOrder = 5000;
            runtime.Step(1f / 60f);
            runtime.Step(1f / 60f);
            Assert.Equal(5003, particles.sortingOrder);
            Assert.True(host.SaveScreenshot(raised));
        }

        var a = PngImage.Load(between);
        ColourAssert.Near(Red, At(a, 300, 300), 6);          // the red window alone
        ColourAssert.Near(Blue, At(a, 700, 600), 6);         // the blue window alone
        ColourAssert.Near(Yellow, At(a, 430, 330), 6);       // the particle over the red window
        ColourAssert.Near(Blue, At(a, 520, 420), 6);         // the blue window over the particle
        ColourAssert.Near(Blue, At(a, 590, 490), 6);         // the blue window over the red
        ColourAssert.Near(Black, At(a, 100, 100), 6);

        var b = PngImage.Load(raised);
        ColourAssert.Near(Yellow, At(b, 430, 330), 6);
        ColourAssert.Near(Yellow, At(b, 520, 420), 6);       // now over the blue window too
        ColourAssert.Near(Red, At(b, 590, 490), 6);          // and the red window over the blue
        ColourAssert.Near(Blue, At(b, 700, 600), 6);
    }

    private static int At(PngImage image, int x, int y) => image.RgbAt(x, Height - 1 - y);

    private static Canvas MakeCanvas(string name, int order, Camera? camera)
    {
        var canvas = new SceneObject(name, new RectTransform()).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        if (camera is not null)
        {
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = camera;
        }
        return canvas;
    }

    private static void Box(string name, Transform parent, float x, float y, float w, float h, int rgb)
    {
        var obj = new SceneObject(name, new RectTransform());
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        obj.AddComponent<Image>().color = Hex(rgb);
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
