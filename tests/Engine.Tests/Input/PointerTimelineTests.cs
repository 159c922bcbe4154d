/*
 * Checks how raw pointer, touch and mouse input becomes the state a frame sees. Feed and FeedTouch
 * may be called several times between frames; BeginFrame then turns what was fed into presses,
 * releases and touch phases that last one frame. MouseTouchEmulator sits in front of this: Poll
 * takes the mouse state, BeforeFrame turns it into touches or wheel movement, and BeginFrame must
 * come after both. The tests replay short timelines and compare what each frame reports.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.UI;

namespace Engine.Tests.Input;

public class PointerTimelineTests
{
    // one frame's feed: 'd' down, 'u' up (in order, before the frame); then what the frame must see
    public static TheoryData<string, string, bool, bool, bool> ButtonFrames => new()
    {
        { "press and release before one frame", "du", true, true, false },
        { "a plain press", "d", true, false, true },
        { "the same state fed twice", "dd", true, false, true },
        { "nothing", "", false, false, false },
    };

    [Theory, MemberData(nameof(ButtonFrames))]
    public void A_frame_sees_every_press_and_release_fed_before_it(string why, string feed, bool pressed, bool released, bool down)
    {
        // The text only labels the row in the test output.
        _ = why;
        var input = new PointerInput();
        foreach (char c in feed)
        {
            // Letters other than 'd' feed a released button.
            input.Feed(Vector2.Zero, c == 'd');
        }
        input.BeginFrame();
        // For the feed "du" both edges show in one frame although the button ends up; without
        // queued edges a click between two frames would be lost.
        Assert.Equal((pressed, released, down), (input.GetButtonDown(0), input.GetButtonUp(0), input.IsDown));
        Assert.Equal(pressed, input.PressedThisFrame);
        // With nothing fed in between, the edges are gone after one frame while the held state
        // remains.
        input.BeginFrame();
        Assert.False(input.GetButtonDown(0));
        Assert.False(input.GetButtonUp(0));
        Assert.Equal(down, input.IsDown);
    }

    [Fact]
    public void A_release_and_a_new_press_before_one_frame_come_a_frame_apart()
    {
        var input = new PointerInput();
        input.Feed(Vector2.Zero, true);
        input.BeginFrame();
        input.Feed(Vector2.Zero, false);
        input.Feed(Vector2.Zero, true);
        input.BeginFrame();
        // The last feed says down, but the frame stops at the release. Showing both at once would
        // look like a press followed by a release, so the new press waits for the next frame.
        Assert.Equal((false, true, false), (input.GetButtonDown(0), input.GetButtonUp(0), input.IsDown));
        input.BeginFrame();
        Assert.Equal((true, false, true), (input.GetButtonDown(0), input.GetButtonUp(0), input.IsDown));
    }

    [Fact]
    public void A_click_within_one_frame_reaches_the_click_handler_once()
    {
        using var scene = new UiScene();
        var button = UiScene.Box("button", scene.Canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<ClickRecorder>();
        // the first frame draws the canvas, the second hovers over what it drew
        scene.Frame(50, 50, false);
        scene.Frame(50, 50, false);
        // Feeds the pointer directly, because scene.Frame would run a frame between press and
        // release.
        scene.Runtime.Pointer.Feed(new Vector2(50, 50), true);
        scene.Runtime.Pointer.Feed(new Vector2(50, 50), false);
        // The frames after the first show that the click is not delivered a second time.
        scene.Frames(3);
        Assert.Equal(["button:enter", "button:down", "button:up", "button:click"], button.Log);
    }

    [Fact]
    public void A_tap_of_a_finger_within_one_frame_begins_then_ends()
    {
        var input = new PointerInput();
        input.FeedTouch(3, new Vector2(10, 10), true);
        input.FeedTouch(3, new Vector2(12, 10), false);
        // Unlike the mouse button, a touch has one phase per frame, so the end of a quick tap is
        // held back: Began, then Ended, then no touch.
        input.BeginFrame();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        Assert.True(input.PressedThisFrame);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Assert.True(input.ReleasedThisFrame);
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Mouse_drag_is_one_touch_that_begins_moves_and_ends()
    {
        var input = new PointerInput();
        var mouse = new MouseTouchEmulator();
        var phases = new List<string>();
        (float y, bool down)[] timeline = [(100, true), (100, true), (110, true), (130, true), (130, false), (130, false)];
        foreach (var (y, down) in timeline)
        {
            mouse.Poll(input, new Vector2(50, y), down, ctrl: false, wheel: 0f);
            // The choice between touches and scrolling is made here, so it needs the answer for
            // the UI under the pointer before the frame begins.
            mouse.BeforeFrame(input, pointerOverUI: false);
            input.BeginFrame();
            // Records finger id, phase and vertical movement, or a dash without a touch. The moves
            // are frame to frame: 100 to 110 gives 10, 110 to 130 gives 20, and the release in
            // place gives 0.
            phases.Add(input.TouchCount == 0 ? "-" : $"{input.GetTouch(0).fingerId}:{input.GetTouch(0).phase}:{input.GetTouch(0).deltaPosition.Y}");
        }
        Assert.Equal(["0:Began:0", "0:Stationary:0", "0:Moved:10", "0:Moved:20", "0:Ended:0", "-"], phases);
    }

    /// <summary>The zoom factor a two-finger reader takes from a frame: finger distance now over a frame ago.</summary>
    private static float PinchRatio(PointerInput input)
    {
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        float now = Vector2.Distance(a.position, b.position);
        // Taking away each finger's movement gives its place one frame ago. Fingers 100 apart that
        // are now 110 apart give 1.1.
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        // Fingers that were at one point have no ratio, so 1 stands for no zoom.
        return before > 0f ? now / before : 1f;
    }

    [Fact]
    public void Wheel_over_the_world_is_a_pinch_about_the_pointer_that_lifts_when_the_wheel_rests()
    {
        var input = new PointerInput();
        // Three frames without a notch end the pinch: after the -1 come two Stationary frames,
        // then Ended, then no touches.
        var mouse = new MouseTouchEmulator { WheelReleaseFrames = 3 };
        var seen = new List<string>();
        // The first notch only puts the fingers down; its zoom of 1.1 shows a frame later, where
        // the wheel itself reads 0. Two notches multiply to 1.1 * 1.1 = 1.21, and one notch back
        // gives 1 / 1.1 = 0.909.
        float[] wheel = [1f, 0f, 2f, -1f, 0f, 0f, 0f, 0f];
        foreach (float notches in wheel)
        {
            mouse.Poll(input, new Vector2(400, 300), false, ctrl: false, wheel: notches);
            mouse.BeforeFrame(input, pointerOverUI: false);
            input.BeginFrame();
            if (input.TouchCount < 2)
            {
                seen.Add(input.TouchCount.ToString());
                continue;
            }
            var mid = (input.GetTouch(0).position + input.GetTouch(1).position) / 2f;
            // Both fingers move evenly about the pointer, so a reader that zooms around their
            // middle keeps that point in place.
            Assert.Equal(new Vector2(400, 300), mid);
            seen.Add($"{input.GetTouch(0).phase}:{PinchRatio(input):0.000}");
            // The pinch uses up the notches; otherwise one turn would both zoom and scroll.
            Assert.Equal(0f, input.Wheel);
        }
        Assert.Equal(["Began:1.000", "Moved:1.100", "Moved:1.210", "Moved:0.909", "Stationary:1.000", "Stationary:1.000", "Ended:1.000", "0"], seen);
    }

    [Fact]
    public void Wheel_over_UI_scrolls_instead()
    {
        var input = new PointerInput();
        var mouse = new MouseTouchEmulator();
        mouse.Poll(input, new Vector2(400, 300), false, ctrl: false, wheel: -2f);
        mouse.BeforeFrame(input, pointerOverUI: true);
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
        // The notches pass through unchanged, sign included, and no fingers appear.
        Assert.Equal(-2f, input.Wheel);
    }

    [Fact]
    public void Ctrl_drag_pinches_about_the_press_point()
    {
        var input = new PointerInput();
        // The spread follows the exponential of the vertical movement divided by this scale, and
        // each ratio is against the previous frame, not the press.
        var mouse = new MouseTouchEmulator { CtrlDragScale = 100f };
        var ratios = new List<string>();
        (float y, bool down)[] timeline = [(300, true), (400, true), (350, true), (350, false)];
        foreach (var (y, down) in timeline)
        {
            mouse.Poll(input, new Vector2(200, y), down, ctrl: true, wheel: 0f);
            mouse.BeforeFrame(input, pointerOverUI: false);
            input.BeginFrame();
            Assert.Equal(2, input.TouchCount);
            // The middle stays where the button went down, at y 300, while the mouse itself moves
            // to 400 and 350.
            Assert.Equal(new Vector2(200, 300), (input.GetTouch(0).position + input.GetTouch(1).position) / 2f);
            ratios.Add($"{input.GetTouch(0).phase}:{PinchRatio(input):0.000}");
        }
        // up 100 pixels spreads by e, down 50 closes by e^-0.5
        Assert.Equal(["Began:1.000", "Moved:2.718", "Moved:0.607", "Ended:1.000"], ratios);
    }
}
