/*
 * Builds a small tutorial scene in code, takes a screenshot, clicks through a hole in the dark
 * layer and takes another. The canvas is filled from back to front: backdrop, two buttons, badge,
 * then the full-screen mask. The mask reports which target was clicked, and the test's own handler
 * passes that on to the button's click event, which recolours it. Both pictures are read only
 * after the window work is over, and Dim supplies the colour expected under the mask. The
 * rasterizer and the notification system are shared by the process, so they are reset at the end.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Desktop.Text;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Text;
using Engine.UI;
using Framework.UI;
using Module.Guide;

namespace Window.Tests.UI;

/// <summary>
/// The tutorial's dark layer in a real window over two buttons, with a box hole over each; one button carries a
/// red-dot badge with its count. The dark layer dims everything but the holes; a click through the right hole is
/// resolved to that button, whose click then turns it green, and the pictures are checked pixel by pixel.
/// </summary>
public class GuideMaskWindowTests
{
    /// <summary>
    /// The canvas is laid out one unit to a pixel with y up from the lower left, while screenshot
    /// rows count down from the top, so a point at height y is found in row 719 - y.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private const int Backdrop = 0x506070;
    private const int Blue = 0x3C7DD9;
    private const int Green = 0x2FB04A;
    private const int Red = 0xE02020;

    [WindowFact]
    public void A_dimmed_screen_shows_its_holes_and_a_click_through_a_hole_reaches_the_button()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        string before = Path.Combine(folder, "guide-before.png");
        string after = Path.Combine(folder, "guide-after.png");
        var previousRasterizer = TextSystem.Rasterizer;
        using var runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
        using var host = new DesktopHost(runtime, Width, Height);
        host.Open();
        TextSystem.Rasterizer = new RaylibGlyphRasterizer();
        try
        {
            var font = runtime.Resources.Load<FontAsset>("Fonts/NotoSans-Regular")!;
            var canvasObj = new SceneObject("Canvas", new RectTransform());
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<GraphicRaycaster>();
            EventSystem.Install(runtime);
            var canvas = canvasObj.Transform;
            Box("backdrop", canvas, 0, 0, Width, Height, Backdrop);
            var left = Box("left", canvas, 240, 260, 240, 120, Blue);
            var right = Box("right", canvas, 800, 260, 240, 120, Blue);
            var leftButton = left.SceneObject.AddComponent<Button>();
            var rightButton = right.SceneObject.AddComponent<Button>();
            // Without a transition the button does not tint its image on hover or press, so the
            // colours sampled later are the ones set here.
            leftButton.transition = Transition.None;
            rightButton.transition = Transition.None;
            rightButton.onClick.AddListener(() => right.color = Hex(Green));

            // the badge: a red dot with its count near the left button's top right corner
            var badgeObj = new SceneObject("badge", new RectTransform());
            // The badge stays inactive until its image, text and path are assigned, so its
            // component finds them in place when it is first activated.
            badgeObj.SetActive(false);
            badgeObj.Transform.SetParent(left.Transform, false);
            Place((RectTransform)badgeObj.Transform, 0, 0, 240, 120);
            // On the canvas the dot starts at 240 + 170 = 410 across and 260 + 50 = 310 up. Being
            // 60 square, it covers columns 410 to 469 and rows 350 to 409 of the screenshot, the
            // area searched for the count below.
            var dot = Box("dot", badgeObj.Transform, 170, 50, 60, 60, Red);
            dot.raycastTarget = false;
            var count = new SceneObject("count", new RectTransform()).AddComponent<Text>();
            count.Transform.SetParent(dot.Transform, false);
            count.font = font;
            count.fontSize = 40;
            count.color = Color.white;
            count.alignment = TextAlignment.MiddleCenter;
            count.raycastTarget = false;
            Place(count.rectTransform, 0, 0, 60, 60);
            var badge = badgeObj.AddComponent<UINotification>();
            badge.image = dot;
            badge.text = count;
            badge.showText = true;
            badge.path = "guide.demo";
            badgeObj.SetActive(true);
            // The count is set once the badge is active, and the lookup relies on a node already
            // existing for the badge's path.
            NotificationSystem.Instance.GetNode("guide.demo")!.Set(3);

            var maskImage = Box("mask", canvas, 0, 0, Width, Height, 0x000000);
            // Black at an opacity of 0.75 lets a quarter of the colour beneath through, the factor
            // used in Dim; change the two together.
            maskImage.color = new Color(0f, 0f, 0f, 0.75f);
            maskImage.material = new Material(MaterialEffects.GuideShader);
            maskImage.SceneObject.SetActive(false);
            var mask = maskImage.SceneObject.AddComponent<GuideMask>();
            maskImage.SceneObject.SetActive(true);
            // The size passed is half the button's 240 by 120. The badge pixel checked in row 353
            // lies 46 above the button's centre and must be undimmed, so the hole has to reach
            // further than 30 from its middle.
            mask.HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Box, left.Transform, new Vector2(120, 60), true, 0f);
            mask.HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Box, right.Transform, new Vector2(120, 60), true, 0f);
            Transform? clicked = null;
            // The handler itself invokes the button's click event with the target the mask
            // resolved. A null target, or one without a Button, is recorded but invokes nothing.
            mask.onClick = t =>
            {
                clicked = t;
                t?.GetComponent<Button>()?.onClick.Invoke();
            };
            mask.SetTransparent(false, false);

            Step(runtime, new Vector2(5, 5), false, 3);
            Assert.True(host.SaveScreenshot(before));
            var through = new Vector2(920, 320);     // the right button's centre, inside its hole
            // The pointer hovers, presses and lets go at the same spot, with extra frames after
            // the release so the new colour is drawn before the screenshot.
            Step(runtime, through, false, 2);
            Step(runtime, through, true, 2);
            Step(runtime, through, false, 3);
            Assert.True(host.SaveScreenshot(after));
            Assert.Same(right.Transform, clicked);
        }
        finally
        {
            // The notification singleton outlives this runtime, so its nodes and registered views
            // are dropped here, even after a failed assertion.
            NotificationSystem.Instance.Release();
            NotificationSystem.Instance.uis.Clear();
            TextSystem.Rasterizer = previousRasterizer;
        }

        // rows count from the window's top
        var a = PngImage.Load(before);
        ColourAssert.Near(Dim(Backdrop), a.RgbAt(100, 100), 6);      // outside the holes the screen is dimmed
        ColourAssert.Near(Blue, a.RgbAt(300, 400), 6);               // inside a hole the button is as bright as ever
        ColourAssert.Near(Blue, a.RgbAt(860, 400), 6);
        // Three pixels in from the dot's top left corner, clear of the centred digit.
        ColourAssert.Near(Red, a.RgbAt(413, 353), 6);                // the badge, inside the left hole
        // The dot's own green and blue are only 0x20, so a pixel above 200 in all three channels
        // must come from the white digit.
        Assert.Contains(Enumerable.Range(410, 60), x => Enumerable.Range(350, 60).Any(y => Bright(a.RgbAt(x, y))));   // its count
        var b = PngImage.Load(after);
        ColourAssert.Near(Green, b.RgbAt(860, 400), 6);              // the click reached the right button
        ColourAssert.Near(Blue, b.RgbAt(300, 400), 6);
        ColourAssert.Near(Dim(Backdrop), b.RgbAt(100, 100), 6);
    }

    private static bool Bright(int rgb) => ((rgb >> 16) & 0xFF) > 200 && ((rgb >> 8) & 0xFF) > 200 && (rgb & 0xFF) > 200;

    /// <summary>
    /// Scales each channel on its own so that nothing carries into its neighbour: 0x506070 is 80,
    /// 96, 112, which becomes 20, 24, 28, or 0x14181C.
    /// </summary>
    private static int Dim(int rgb)
    {
        int r = (int)MathF.Round(((rgb >> 16) & 0xFF) * 0.25f);
        int g = (int)MathF.Round(((rgb >> 8) & 0xFF) * 0.25f);
        int bl = (int)MathF.Round((rgb & 0xFF) * 0.25f);
        return (r << 16) | (g << 8) | bl;
    }

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>
    /// With anchors and pivot at zero, the position is the lower left corner measured from the
    /// parent's lower left, and sizeDelta is the plain size.
    /// </summary>
    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    private static Image Box(string name, Transform parent, float x, float y, float w, float h, int rgb)
    {
        var obj = new SceneObject(name, new RectTransform());
        obj.Transform.SetParent(parent, false);
        Place((RectTransform)obj.Transform, x, y, w, h);
        var image = obj.AddComponent<Image>();
        image.color = Hex(rgb);
        return image;
    }

    /// <summary>
    /// Feeds the pointer state again before every frame, so a press lasts as long as the frames
    /// asked for; each frame advances the engine by a sixtieth of a second.
    /// </summary>
    private static void Step(EngineRuntime runtime, Vector2 pointer, bool down, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Pointer.Feed(pointer, down);
            runtime.Step(1f / 60f);
        }
    }
}
