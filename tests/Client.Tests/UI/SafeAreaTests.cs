/*
 * Checks how UISafeArea shrinks and shifts a stretched rect so that it stays clear of screen
 * cut-outs. Make builds a screen, a full-size window and the safe-area rect inside it, and hands
 * back the running game, which the calling test must dispose. The tests then read sizeDelta and
 * anchoredPosition, where zero for both means the rect fills its parent. Some also change the
 * simulated screen afterwards and let enough frames pass for the component to notice, because it
 * checks the screen at intervals.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Client.Tests.UI;

public class SafeAreaTests
{
    /// <summary>A 2400x1080 landscape screen (canvas scale 1) with a safe-area rect stretched over a window.</summary>
    private static (UiGame, UISafeArea) Make(ScreenOrientation orientation, Rect safe, Action<UISafeArea>? setup = null)
    {
        var game = new UiGame(2400, 1080);
        game.Runtime.Screen.Orientation = orientation;
        game.Runtime.Screen.SafeArea = safe;
        var window = new SceneObject("Window", new RectTransform());
        var wrt = (RectTransform)window.Transform;
        game.Manager.UIAdd(window, 100);
        // Anchors at the corners with a zero sizeDelta make the window fill the canvas, so the
        // expected numbers below can be read as plain screen units.
        wrt.anchorMin = Vector2.Zero;
        wrt.anchorMax = Vector2.One;
        wrt.sizeDelta = Vector2.Zero;
        var inner = new SceneObject("Safe", new RectTransform());
        var rt = (RectTransform)inner.Transform;
        rt.SetParent(wrt, worldPositionStays: false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        // The object is switched off while the component is added, so setup can set its fields
        // before it first becomes active. Without this the first fit would use the default
        // settings.
        inner.SetActive(false);
        var area = inner.AddComponent<UISafeArea>();
        setup?.Invoke(area);
        inner.SetActive(true);
        // Lets the first fit and layout finish before a test reads the rect.
        game.Frames(2);
        return (game, area);
    }

    /// <summary>
    /// Each row gives a screen, the settings and the expected size and position. With centred
    /// offsets the size loses both insets and the position moves by half their difference: a left
    /// inset of 100 gives size -100 and position +50, a right one gives -50. Without orientation
    /// awareness the inset is taken on both sides, so size is -200 and position 0. For the uneven
    /// row, y runs from 20 to 1020 of 1080, leaving 20 below and 60 above; the height loses 80 but
    /// the rect stays centred rather than moving by -20.
    /// </summary>
    public static TheoryData<string, ScreenOrientation, Rect, bool, bool, float, Vector2, Vector2> Fits => new()
    {
        { "safe area is the screen", ScreenOrientation.LandscapeLeft, new Rect(0, 0, 2400, 1080), true, true, 1f, Vector2.Zero, Vector2.Zero },
        { "cut-out on the left, kept on its side", ScreenOrientation.LandscapeLeft, new Rect(100, 0, 2300, 1080), true, true, 1f, new(-100, 0), new(50, 0) },
        { "turned: cut-out on the right", ScreenOrientation.LandscapeRight, new Rect(0, 0, 2300, 1080), true, true, 1f, new(-100, 0), new(-50, 0) },
        { "not orientation-aware: symmetric", ScreenOrientation.LandscapeLeft, new Rect(100, 0, 2300, 1080), false, true, 1f, new(-200, 0), Vector2.Zero },
        { "half the fit", ScreenOrientation.LandscapeLeft, new Rect(100, 0, 2300, 1080), true, true, 0.5f, new(-50, 0), new(25, 0) },
        { "nothing of the fit", ScreenOrientation.LandscapeLeft, new Rect(100, 0, 2300, 1080), true, true, 0f, Vector2.Zero, Vector2.Zero },
        { "top inset only is kept", ScreenOrientation.LandscapeLeft, new Rect(0, 0, 2400, 1000), true, true, 1f, new(0, -80), new(0, -40) },
        { "top inset dropped when not vertical", ScreenOrientation.LandscapeLeft, new Rect(0, 0, 2400, 1000), true, false, 1f, Vector2.Zero, Vector2.Zero },
        { "uneven top and bottom are centred with a side inset", ScreenOrientation.LandscapeLeft, new Rect(100, 20, 2300, 1000), true, true, 1f, new(-100, -80), new(50, 0) },
        { "not orientation-aware, landscape: top inset dropped when not vertical", ScreenOrientation.LandscapeLeft, new Rect(0, 0, 2400, 1000), false, false, 1f, Vector2.Zero, Vector2.Zero },
        { "not orientation-aware, portrait: top inset kept even when not vertical", ScreenOrientation.Portrait, new Rect(0, 0, 2400, 1000), false, false, 1f, new(0, -80), new(0, -40) },
        { "not orientation-aware, upside down: top inset kept too", ScreenOrientation.PortraitUpsideDown, new Rect(0, 0, 2400, 1000), false, false, 1f, new(0, -80), new(0, -40) },
        { "implausible area is ignored", ScreenOrientation.LandscapeLeft, new Rect(-5, 0, 2300, 1080), true, true, 1f, Vector2.Zero, Vector2.Zero },
    };

    [Theory, MemberData(nameof(Fits))]
    public void The_fit_shrinks_and_moves_the_rect_into_the_safe_area(string why, ScreenOrientation o, Rect safe, bool orientationAware, bool vertical, float percentage, Vector2 size, Vector2 position)
    {
        var (game, area) = Make(o, safe, a =>
        {
            // These run through setup, before the component is activated, so the first fit already
            // uses them.
            a.orientation = orientationAware;
            a.vertical = vertical;
            a.percentage = percentage;
        });
        using (game)
        {
            var rt = (RectTransform)area.Transform;
            // The message carries the row's description and the actual values, since a failed
            // theory row is hard to identify from its numbers alone.
            Assert.True(Near(size, rt.sizeDelta) && Near(position, rt.anchoredPosition), $"{why}: {rt.sizeDelta} {rt.anchoredPosition}");
        }
    }

    [Fact]
    public void Padding_applies_on_the_cut_out_side_in_landscape()
    {
        // The offsets are left 10, right 20, top 5, bottom 6. Width loses 100 + 10 + 20 = 130 and
        // height 5 + 6 = 11; the position is 50 + (10 - 20) / 2 = 45 across and (6 - 5) / 2 = 0.5
        // up.
        var (game, area) = Make(ScreenOrientation.LandscapeLeft, new Rect(100, 0, 2300, 1080), a => a.padding = new RectOffset(10, 20, 5, 6));
        using (game)
        {
            var rt = (RectTransform)area.Transform;
            Assert.True(Near(new Vector2(-130, -11), rt.sizeDelta), rt.sizeDelta.ToString());
            Assert.True(Near(new Vector2(45, 0.5f), rt.anchoredPosition), rt.anchoredPosition.ToString());
        }
    }

    [Fact]
    public void Turning_the_device_refits_at_the_next_once_a_second_check()
    {
        var (game, area) = Make(ScreenOrientation.LandscapeLeft, new Rect(100, 0, 2300, 1080));
        using (game)
        {
            var rt = (RectTransform)area.Transform;
            // Orientation and safe area are changed together, as on a real turn, so the cut-out
            // moves from the left side to the right.
            game.Runtime.Screen.Orientation = ScreenOrientation.LandscapeRight;
            game.Runtime.Screen.SafeArea = new Rect(0, 0, 2300, 1080);
            game.Frames(30);
            // After 30 frames the next check is not due yet and the old fit must still stand;
            // after 35 more it has passed and the shift changes sign.
            Assert.Equal(new Vector2(50, 0), rt.anchoredPosition);
            game.Frames(35);
            Assert.True(Near(new Vector2(-50, 0), rt.anchoredPosition), rt.anchoredPosition.ToString());
        }
    }

    [Fact]
    public void A_minimised_window_keeps_the_last_fit_instead_of_writing_nonsense()
    {
        var (game, area) = Make(ScreenOrientation.LandscapeLeft, new Rect(100, 0, 2300, 1080));
        using (game)
        {
            var rt = (RectTransform)area.Transform;
            // A zero-sized screen offers nothing to scale insets against, and dividing by it would
            // give NaN or infinity. The component has to skip such a fit, even when its check
            // comes due within the 70 frames.
            game.Runtime.Screen.SetSize(0, 0);
            game.Runtime.Screen.ClearSafeArea();
            game.Frames(70);
            Assert.False(float.IsNaN(rt.sizeDelta.X) || float.IsNaN(rt.anchoredPosition.X));
            Assert.Equal(new Vector2(50, 0), rt.anchoredPosition);
        }
    }

    [Fact]
    public void SetEnable_only_acts_on_a_change_and_SetState_false_resets_the_rect()
    {
        var (game, area) = Make(ScreenOrientation.LandscapeLeft, new Rect(100, 0, 2300, 1080));
        using (game)
        {
            var rt = (RectTransform)area.Transform;
            // The value (7, 7) is a marker no fit would produce: if it survives SetEnable(true),
            // the call did no work because the component was already enabled.
            rt.anchoredPosition = new Vector2(7, 7);
            area.SetEnable(true);
            Assert.Equal(new Vector2(7, 7), rt.anchoredPosition);
            area.SetEnable(false);
            Assert.Equal(Vector2.Zero, rt.anchoredPosition);
            Assert.Equal(Vector2.Zero, rt.sizeDelta);
            // This is a real change, so the fit returns at once, with no frame run in between.
            area.SetEnable(true);
            Assert.Equal(new Vector2(50, 0), rt.anchoredPosition);
        }
    }

    [Fact]
    public void Insets_set_on_the_screen_follow_a_resize()
    {
        var (game, area) = Make(ScreenOrientation.LandscapeLeft, new Rect(0, 0, 2400, 1080));
        using (game)
        {
            // Only the left inset is set. It is kept as an inset and not as a fixed rect, so at
            // 2000 by 1000 the safe area becomes 2000 - 100 = 1900 wide.
            game.Runtime.Screen.SetSafeAreaInsets(100, 0, 0, 0);
            game.Runtime.Screen.SetSize(2000, 1000);
            Assert.Equal(new Rect(100, 0, 1900, 1000), game.Runtime.Screen.SafeArea);
            game.Frames(70);
            var rt = (RectTransform)area.Transform;
            // Only the signs are checked, because the canvas scale need not be 1 at the new size:
            // narrower and moved right is what a left inset must give.
            Assert.True(rt.sizeDelta.X < 0f && rt.anchoredPosition.X > 0f);
        }
    }

    /// <summary>
    /// Compares by distance, so rounding in the fit does not fail a test; a hundredth of a unit is
    /// far below any expected shift.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
}
