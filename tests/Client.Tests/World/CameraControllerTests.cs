/*
 * Tests CameraController through real touch input: panning and coasting, pinch zoom with soft and
 * hard limits, and the border that holds the view. The nested Rig builds the engine, camera and
 * controller, and its Touch method feeds the fingers and then steps one frame. Zoom is the
 * camera's orthographic size, half the view height in world units, so roomMin is the closest zoom
 * and roomMax the widest. The elastic limits lie between these two; a size beyond them springs
 * back after release.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using World.Scripts;

namespace Client.Tests.World;

public class CameraControllerTests
{
    /// <summary>An orthographic camera of size 5 on a 1000 x 1000 screen (0.01 world units a pixel) with its controller.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineRuntime Runtime = new();
        public readonly Camera Camera;
        public readonly CameraController Controller;

        public Rig(bool ui = false)
        {
            Runtime.Screen.SetSize(1000, 1000);
            if (ui)
            {
                // a button over the middle of the screen, seen by the event system
                Engine.EventSystems.EventSystem.Install(Runtime);
                var canvas = new SceneObject("Canvas", new Engine.UI.RectTransform()).AddComponent<Engine.UI.Canvas>();
                canvas.SceneObject.AddComponent<Engine.UI.GraphicRaycaster>();
                Client.Tests.UI.UiBox.Image("button", canvas.Transform, 400, 400, 200, 200);
            }
            var o = new SceneObject("camera");
            Camera = o.AddComponent<Camera>();
            Controller = o.AddComponent<CameraController>();
            Controller._camera = Camera;
            // Init follows the assignment of the camera, and one frame runs before the test values
            // below replace the defaults.
            Controller.Init();
            Runtime.Step(1f / 60f);
            // a wide border, so that only the tests of the border meet it
            Controller.border = new Engine.Mathematics.Rect(-1000, -1000, 2000, 2000);
            // The screen is square, so the width to height ratio is 1 and the half extents of the
            // view are both 5.
            Controller.screenScale = 1f;
            Camera.Transform.LocalPosition = Vector3.Zero;
        }

        public Vector3 Pos => Camera.Transform.LocalPosition;

        public void Touch(params (int Finger, float X, float Y, bool Down)[] fingers)
        {
            // All fingers are fed before the one step, so the controller sees a pinch as a single
            // change and not as one finger after the other.
            foreach (var (finger, x, y, down) in fingers)
            {
                Runtime.Pointer.FeedTouch(finger, new Vector2(x, y), down);
            }
            Runtime.Step(1f / 60f);
        }

        public void Frames(int n, float dt = 1f / 60f)
        {
            for (int i = 0; i < n; i++)
            {
                Runtime.Step(dt);
            }
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Init_sets_the_defaults_and_caps_the_zoom_out_by_the_screen_profile()
    {
        using var rig = new Rig();
        var c = rig.Controller;
        Assert.True(c.enable);
        Assert.Equal((2f, 2.4f), (c.roomMin, c.roomMinElastic));
        // the 1920 x 1080 profile: 13 / 1.778 = 7.3125 is below 10
        Assert.Equal(7.3125f, c.roomMax, 4);
        // The soft limit is 0.9 of the hard one at the wide end; at the near end it is 2.4 for a
        // hard limit of 2.
        Assert.Equal(7.3125f * 0.9f, c.roomMaxElastic, 4);
        c.roomMax = 1;
        // Init only lowers the zoom-out limit, so a smaller value set before stays.
        c.Init();
        Assert.Equal(1f, c.roomMax);
    }

    [Fact]
    public void A_controller_set_up_and_switched_off_before_its_first_frame_stays_as_it_was_left()
    {
        using var runtime = new EngineRuntime();
        var o = new SceneObject("camera");
        var c = o.AddComponent<CameraController>();
        c._camera = o.AddComponent<Camera>();
        c.Init();
        c.SetBorder(0, 0, 100, 50);
        c.enable = false;

        // The first frame must not put the defaults back over the border and the flag that were
        // set after Init.
        runtime.Step(1f / 60f);

        Assert.False(c.enable);
        Assert.Equal(new Engine.Mathematics.Rect(0, 0, 100, 50), c.border);
    }

    public static TheoryData<float, float, float, float, float, float, string> Borders => new()
    {
        // screenScale, roomMax before, border w, h, roomMax after, roomMaxElastic after
        { 2, 8.5f, 20, 10, 5, 4.5f, "the height limits: 10 x 0.5" },
        { 2, 8.5f, 12, 40, 3, 2.7f, "the width limits: 12 x 0.5 / 2" },
        { 1, 4, 20, 20, 4, 3.6f, "a border the view fits keeps the limit" },
    };

    [Theory, MemberData(nameof(Borders))]
    public void A_border_lowers_the_zoom_out_limit_to_what_fits_inside_it(float scale, float max, float w, float h, float after, float elastic, string why)
    {
        using var rig = new Rig();
        var c = rig.Controller;
        c.screenScale = scale;
        c.SetRoomMax(max);
        // The limit becomes the smallest of the old limit, h / 2 and w / 2 / screenScale. For the
        // 12 x 40 border these are 8.5, 20 and 3, so 3 holds, and the soft limit follows at 2.7.
        c.SetBorder(0, 0, w, h);
        Assert.True(Math.Abs(after - c.roomMax) < 1e-4f, why);
        Assert.Equal(elastic, c.roomMaxElastic, 4);
        // The second vector is used as width and height, not as the opposite corner. A border of 1
        // x 1 would cap the limit at 0.5 or less, so an unchanged limit shows that this form does
        // not cap.
        c.SetBorder(new Vector2(-1, -1), new Vector2(1, 1));
        Assert.Equal(new Engine.Mathematics.Rect(-1, -1, 1, 1), c.border);
        Assert.True(Math.Abs(after - c.roomMax) < 1e-4f, "the two-vector form does not cap");
    }

    /// <summary>
    /// The view centre can lie between -18 + 8 = -10 and 8 - 8 = 0 in x, and between -5 and 5 in y.
    /// Points outside are moved to the nearest of these bounds.
    /// </summary>
    public static TheoryData<float, float, float, float, string> Fixes => new()
    {
        // border (-18, -10, 26, 20), size 5, screen scale 1.6: half extents 8 x 5
        { 0, 0, 0, 0, "inside" },
        { -15, 0, -10, 0, "sticks out on the left: its left edge comes to -18" },
        { 5, 0, 0, 0, "sticks out on the right" },
        { 0, 8, 0, 5, "sticks out at the top" },
        { 0, -9, 0, -5, "sticks out at the bottom" },
    };

    [Theory, MemberData(nameof(Fixes))]
    public void FixPos_moves_a_point_just_enough_to_keep_the_view_inside_the_border(float x, float y, float fx, float fy, string why)
    {
        using var rig = new Rig();
        var c = rig.Controller;
        c.border = new Engine.Mathematics.Rect(-18, -10, 26, 20);
        c.screenScale = 1.6f;
        // The z of 7 must come back unchanged, since only x and y are held inside the border.
        Assert.True(new Vector3(fx, fy, 7) == c.FixPos(new Vector3(x, y, 7)), why);

        // a view wider than the border is aligned with its left edge
        c.border = new Engine.Mathematics.Rect(0, 0, 10, 20);
        // The half width is 8, so the left edge at 0 puts the centre at 8, although the right edge
        // at 16 then lies beyond the border's 10.
        Assert.Equal(8f, c.FixPos(new Vector3(-100, 0, 0)).X);
    }

    [Fact]
    public void A_drag_keeps_the_touched_point_under_the_finger_and_coasts_after_release()
    {
        using var rig = new Rig();
        rig.Touch((0, 500, 500, true));
        var touched = rig.Camera.ScreenToWorldPoint(500, 500, 0);
        for (int i = 1; i <= 5; i++)
        {
            rig.Touch((0, 500 + i * 20, 500, true));
            // Read again after each step: the camera has moved against the finger, so the new
            // pixel has to show the same world point.
            var under = rig.Camera.ScreenToWorldPoint(500 + i * 20, 500, 0);
            Assert.Equal(touched.X, under.X, 4);
        }
        // 100 pixels at 0.01 units each, in the direction opposite to the finger.
        Assert.Equal(-1f, rig.Pos.X, 3);

        rig.Touch((0, 600, 500, false));
        var before = rig.Pos.X;
        // Read after the release frame, because this is the movement that the next frame adds to
        // the position.
        var delta = rig.Controller.touchPosDirection.X;
        rig.Frames(1);
        Assert.Equal(before + delta, rig.Pos.X, 4);
        float step = rig.Pos.X - before;
        before = rig.Pos.X;
        rig.Frames(1);
        // Each coasting frame moves 0.865 times as far as the one before.
        Assert.Equal(step * 0.865f, rig.Pos.X - before, 4);

        rig.Frames(60);
        var rest = rig.Pos;
        rig.Frames(5);
        Assert.Equal(rest, rig.Pos);
        // Multiplying alone would only come close to zero, so the exact zero shows that a small
        // remainder is cut off and the camera truly rests.
        Assert.Equal(Vector3.Zero, rig.Controller.touchPosDelta);
    }

    [Fact]
    public void Pinching_past_the_soft_limit_has_half_its_effect_stops_at_the_hard_limit_and_springs_back()
    {
        using var rig = new Rig();
        var c = rig.Controller;
        rig.Camera.orthographicSize = 2.5f;
        rig.Touch((1, 400, 500, true), (2, 600, 500, true));
        // spreading the fingers from 200 to 220 pixels zooms in by 1.1 ... but 2.5 / 1.1 = 2.27 is past 2.4: half the zoom
        rig.Touch((1, 390, 500, true), (2, 610, 500, true));
        // The factor of 1.1 counts as 1.05 beyond the soft limit, which gives a size of about
        // 2.381.
        Assert.Equal(2.5f / 1.05f, rig.Camera.orthographicSize, 4);
        // The first pass repeats the last finger positions and changes nothing; each later one
        // spreads the fingers by another 40 pixels, up to 10 and 990.
        for (int i = 0; i < 20; i++)
        {
            rig.Touch((1, 390 - i * 20, 500, true), (2, 610 + i * 20, 500, true));
            Assert.True(rig.Camera.orthographicSize >= c.roomMin);
        }
        Assert.Equal(c.roomMin, rig.Camera.orthographicSize);

        rig.Touch((1, 10, 500, false), (2, 990, 500, false));
        rig.Frames(1);
        // A percent other than 1 means that the return is running; it is back at 1 when the return
        // has finished.
        Assert.NotEqual(1f, c.roomElasticPercent);
        rig.Frames(48);
        Assert.Equal(1f, c.roomElasticPercent);
        Assert.InRange(rig.Camera.orthographicSize, c.roomMinElastic - 0.05f, c.roomMinElastic);
    }

    public static TheoryData<float, float, string> OutOfRange => new()
    {
        // a size outside the hard limits would start the return below 0 (or above 1)
        { 1f, 1f / 60f, "zoomed by a script below roomMin" },
        { 50f, 1f / 60f, "above roomMax" },
        // a frame longer than the whole return takes p past 2
        { 2.2f, 3f, "a long frame" },
    };

    [Theory, MemberData(nameof(OutOfRange))]
    public void The_elastic_return_never_gives_a_size_that_is_not_a_number(float size, float dt, string why)
    {
        using var rig = new Rig();
        // Raises the cap on the frame time, so that the 3 second frame reaches the controller at
        // full length.
        rig.Runtime.Time.MaximumDeltaTime = 10f;
        rig.Camera.orthographicSize = size;
        rig.Touch((0, 500, 500, true));
        // A touch and its release start the return; the size was set by hand and no pinch has
        // taken place.
        rig.Touch((0, 500, 500, false));
        rig.Frames(1);
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1, dt);
            Assert.True(float.IsFinite(rig.Camera.orthographicSize), why);
            Assert.True(float.IsFinite(rig.Pos.X) && float.IsFinite(rig.Pos.Y), why);
        }
        // Being finite is not enough: the size must also end inside the hard limits, even when it
        // started at 1 or 50.
        Assert.InRange(rig.Camera.orthographicSize, rig.Controller.roomMin, rig.Controller.roomMax);
    }

    [Fact]
    public void A_drag_that_begins_on_the_UI_neither_pans_nor_coasts_and_ends_with_no_pan()
    {
        using var rig = new Rig(ui: true);
        // The button covers 400 to 600 in both directions, so this touch begins on it. The drag
        // below leaves it at the second move and must still count as a UI touch until the finger
        // lifts.
        rig.Touch((0, 500, 500, true));
        Assert.True(rig.Controller.isTouchUI);
        for (int i = 1; i <= 5; i++)
        {
            rig.Touch((0, 500 + i * 60, 500, true));
        }
        rig.Touch((0, 800, 500, false));
        rig.Frames(10);
        Assert.Equal(Vector3.Zero, rig.Pos);
        Assert.Equal(Vector3.Zero, rig.Controller.touchPosDelta);
        Assert.False(rig.Controller.isTouchUI);
    }

    [Fact]
    public void A_disabled_controller_ignores_touches_and_compares_against_the_count_from_before()
    {
        using var rig = new Rig();
        // This touch sets the anchor at 500 while the controller is still enabled.
        rig.Touch((0, 500, 500, true));
        rig.Controller.enable = false;
        rig.Touch((0, 700, 500, true));
        rig.Touch((0, 900, 500, true));
        Assert.Equal(Vector3.Zero, rig.Pos);
        // The count stays at 1 because a disabled controller does not update it; a changed count
        // would make the next touch start from a new anchor.
        Assert.Equal(1, rig.Controller.lastTouchCount);

        rig.Controller.enable = true;
        // the count is unchanged, so the finger drags from the point anchored before: 400 pixels
        rig.Touch((0, 900, 500, true));
        Assert.Equal(-4f, rig.Pos.X, 3);
    }
}
