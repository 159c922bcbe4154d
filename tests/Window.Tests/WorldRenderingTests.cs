using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Window.Tests;

public class WorldRenderingTests
{
    private const int Width = 640;
    private const int Height = 360;

    private static readonly Texture White = SolidTexture.Of(255, 255, 255);

    [WindowFact]
    public void Sprites_under_a_moved_and_zoomed_camera_draw_in_order_with_their_material_effects()
    {
        using var temp = new TempFolder();
        string shot = Path.Combine(temp.Path, "world.png");
        using var runtime = new EngineRuntime();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(40f, -20f, -10f);
        camera.orthographicSize = 9f;

        // a floor of grey tiles, some of them far outside the view
        var grey = SolidTexture.Of(80, 80, 80);
        for (int i = 0; i < 300; i++)
        {
            Sprite($"floor{i}", grey, new Vector3(i % 25 * 0.5f, i / 25 * 0.5f, 0f), 0.5f, order: -10);
        }
        for (int i = 0; i < 60; i++)
        {
            Sprite($"away{i}", grey, new Vector3(-40f - i, 30f, 0f), 1f, order: -10);
        }
        // overlapping by order: blue (2) over red (1); by depth at equal order: yellow (near) over green (far)
        Sprite("red", SolidTexture.Of(255, 0, 0), new Vector3(2f, 2f, 0f), 2f, order: 1);
        Sprite("blue", SolidTexture.Of(0, 0, 255), new Vector3(3f, 2f, 0f), 2f, order: 2);
        Sprite("green", SolidTexture.Of(0, 255, 0), new Vector3(2f, 5f, 5f), 1.6f, order: 0);
        Sprite("yellow", SolidTexture.Of(255, 255, 0), new Vector3(2.6f, 5f, 1f), 1.6f, order: 0);
        // tint: a white sprite through a cyan "_Color"
        var tint = new Material(MaterialEffects.DefaultShader) { color = new Color(0f, 1f, 1f, 1f) };
        Sprite("tinted", White, new Vector3(6f, 5f, 0f), 1.5f, order: 0).sharedMaterial = tint;
        // fill by value: the left half of a white sprite shows
        var filled = Sprite("filled", White, new Vector3(6f, 2f, 0f), 2f, order: 0);
        var fill = filled.material;
        fill.shader = MaterialEffects.FillShader;
        fill.SetVector("_UVRect", filled.sprite!.outerUV);
        fill.SetFloat("_Value", 0.5f);
        fill.SetFloat("_K", 0f);
        Sprite("under the hole", White, new Vector3(9f, 3f, 0f), 2f, order: 0);

        // a dark overlay over everything with a 60-pixel hole
        var canvas = new SceneObject("Overlay", new RectTransform()).AddComponent<Canvas>();
        var overlayObj = new SceneObject("Dark", new RectTransform());
        overlayObj.Transform.SetParent(canvas.Transform, false);
        var dark = (RectTransform)overlayObj.Transform;
        dark.anchorMin = Vector2.Zero;
        dark.anchorMax = Vector2.One;
        dark.sizeDelta = Vector2.Zero;
        var overlay = overlayObj.AddComponent<Image>();
        overlay.color = new Color(0f, 0f, 0f, 0.75f);
        var hole = new Material(MaterialEffects.HoleShader);
        overlay.material = hole;

        using (var host = new DesktopHost(runtime, Width, Height))
        {
            host.Open();
            runtime.Step(1f / 60f);
            // move and zoom to the scene: 45 pixels a unit, the view's centre at (5, 3)
            camera.Transform.LocalPosition = new Vector3(5f, 3f, -10f);
            camera.orthographicSize = 4f;
            var holeCentre = camera.WorldToScreenPoint(new Vector3(9f, 3f, 0f));
            hole.SetVector("_rect", new Vector4(holeCentre.X, holeCentre.Y, 30f, 30f));
            hole.SetFloat("_Fade", 0f);
            runtime.Step(1f / 60f);
            runtime.Step(1f / 60f);
            Assert.True(host.SaveScreenshot(shot));
            // the 300 floor tiles and the 7 sprites; the 60 far away are culled
            Assert.Equal(307, camera.DrawnRendererCount);
        }

        var image = PngImage.Load(shot);
        int At(float x, float y)
        {
            var s = camera.WorldToScreenPoint(new Vector3(x, y, 0f));
            return image.RgbAt((int)s.X, Height - 1 - (int)s.Y);
        }
        // everything outside the hole lies under the overlay: a quarter of its light
        ColourAssert.Near(Dim(0x0000FF), At(2.5f, 2f), 3);    // blue over red where they overlap
        ColourAssert.Near(Dim(0xFF0000), At(1.5f, 2f), 3);    // red alone
        ColourAssert.Near(Dim(0xFFFF00), At(2.3f, 5f), 3);    // yellow (nearer) over green
        ColourAssert.Near(Dim(0x00FF00), At(1.5f, 5f), 3);
        ColourAssert.Near(Dim(0x00FFFF), At(6f, 5f), 3);      // white tinted cyan
        ColourAssert.Near(Dim(0xFFFFFF), At(5.5f, 2f), 3);    // the filled half
        ColourAssert.Near(Dim(0x505050), At(6.5f, 2f), 3);    // the unfilled half shows the floor
        ColourAssert.Near(0xFFFFFF, At(9f, 3f), 3);           // inside the hole: undimmed
        ColourAssert.Near(Dim(0xFFFFFF), At(9.85f, 3f), 3);   // the same sprite 38 pixels right: outside the hole
        ColourAssert.Near(0x000000, At(-1.5f, 6.5f), 3);      // nothing drawn there
    }

    [WindowFact]
    public void Guide_layer_draws_its_circle_and_box_holes()
    {
        using var temp = new TempFolder();
        string shot = Path.Combine(temp.Path, "guide.png");
        using var runtime = new EngineRuntime();
        var canvas = new SceneObject("Canvas", new RectTransform()).AddComponent<Canvas>();
        FullScreen(canvas.Transform, "Lit", Color.white);
        var guide = new Material(MaterialEffects.GuideShader);
        // in the layer's own space: with its pivot at the lower left, that is screen pixels (y up)
        guide.SetFloatArray("_arrayType", [1f, 2f, 0f, 0f]);
        guide.SetVectorArray("_arrayRect", [new Vector4(100f, 100f, 30f, 30f), new Vector4(250f, 100f, 40f, 20f), default, default]);
        guide.SetInt("_Count", 4);
        FullScreen(canvas.Transform, "Dark", Color.black).material = guide;

        using (var host = new DesktopHost(runtime, Width, Height))
        {
            host.Open();
            runtime.Step(1f / 60f);
            Assert.True(host.SaveScreenshot(shot));
        }
        var image = PngImage.Load(shot);
        int At(int x, int y) => image.RgbAt(x, Height - 1 - y);
        ColourAssert.Near(0xFFFFFF, At(100, 100));
        ColourAssert.Near(0xFFFFFF, At(120, 120));    // 28 from the circle's centre
        ColourAssert.Near(0x000000, At(125, 125));    // 35 away
        ColourAssert.Near(0xFFFFFF, At(285, 115));    // inside the box's corner
        ColourAssert.Near(0x000000, At(295, 100));
        ColourAssert.Near(0x000000, At(175, 100));    // between the holes
    }

    private static Image FullScreen(Transform parent, string name, Color color)
    {
        var obj = new SceneObject(name, new RectTransform());
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        var image = obj.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A colour under the 75% black overlay.</summary>
    private static int Dim(int rgb)
    {
        int r = (int)MathF.Round(((rgb >> 16) & 0xFF) * 0.25f);
        int g = (int)MathF.Round(((rgb >> 8) & 0xFF) * 0.25f);
        int b = (int)MathF.Round((rgb & 0xFF) * 0.25f);
        return (r << 16) | (g << 8) | b;
    }

    private static SpriteRenderer Sprite(string name, Texture texture, Vector3 position, float size, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(size, size, 1f);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = new Sprite(texture, pixelsPerUnit: 4f);
        r.sortingOrder = order;
        return r;
    }
}
