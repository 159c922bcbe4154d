/*
 * Checks how canvases are sized in one runtime step: a canvas whose parent is a plain object is
 * still stretched over the screen, while a canvas nested in another keeps the size it was given.
 * The outer canvas also has a scaler, so its world rect is expected in screen pixels, not in
 * reference units.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasFitTests
{
    [Fact]
    public void A_canvas_under_a_plain_object_covers_the_screen_and_one_inside_a_canvas_keeps_its_rect()
    {
        using var rt = new EngineRuntime();
        rt.Screen.SetSize(1280, 720);
        var manager = new SceneObject("Manager");
        var outerObject = new SceneObject("Outer");
        outerObject.UseTransform<RectTransform>();
        outerObject.Transform.SetParent(manager.Transform, worldPositionStays: false);
        var outer = outerObject.AddComponent<Canvas>();
        var scaler = outerObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        // Matches height fully, giving 720 / 1080 = 0.667; width gives the same ratio here, as
        // both sizes are 16:9.
        scaler.matchWidthOrHeight = 1f;
        var innerObject = new SceneObject("Inner");
        var innerRect = innerObject.UseTransform<RectTransform>();
        innerObject.Transform.SetParent(outerObject.Transform, worldPositionStays: false);
        innerRect.sizeDelta = new Vector2(300f, 200f);
        innerObject.AddComponent<Canvas>();

        rt.Step(1f / 60f);

        // 1920x1080 matched by height on a 720-pixel screen
        Assert.Equal(720f / 1080f, outer.scaleFactor, 4);
        var screen = outer.rectTransform.WorldRect();
        Assert.Equal(0f, screen.x, 2);
        Assert.Equal(0f, screen.y, 2);
        Assert.Equal(1280f, screen.width, 2);
        Assert.Equal(720f, screen.height, 2);
        Assert.Equal(new Vector2(300f, 200f), innerRect.sizeDelta);
    }
}
