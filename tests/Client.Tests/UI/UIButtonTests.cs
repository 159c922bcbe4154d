/*
 * Checks two UI pieces by running a headless game frame by frame: a button that hands its graphic
 * the hit area lost when it shrinks under a press, and an outline effect that draws tinted copies
 * of a graphic. The button tests start from Make, press with Frame, change the scale, run another
 * frame and then read raycastPadding. The outline tests build their own game and read the draw
 * list or the clamped counts after a frame. A frame has to run between a change and its check,
 * because padding, the cap on the circle count and the draw list are brought up to date there.
 * Whoever calls Make must dispose the game it returns.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Client.Tests.UI;

public class UIButtonTests
{
    /// <summary>A 200x100 button with a centred pivot whose centre is at (400, 300) on a 1920x1080 canvas.</summary>
    private static (UiGame, UIButton, Image) Make()
    {
        var game = new UiGame(1920, 1080);
        // The box spans 300 to 500 across and 250 to 350 up. With the pivot moved to the middle,
        // the same box needs the position 300 + 200 / 2 and 250 + 100 / 2.
        var image = UiBox.Image("button", game.Manager.GetCanvas(100).Transform, 300, 250, 200, 100);
        var rt = image.rectTransform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(400, 300);
        // Four different values, so that a mixed-up side or a wrong restore shows. The order is
        // left, bottom, right, top.
        image.raycastPadding = new Vector4(1, 2, 3, 4);
        var button = image.SceneObject.AddComponent<UIButton>();
        game.Frames(1);
        return (game, button, image);
    }

    [Fact]
    public void A_shrinking_pressed_button_gives_its_graphic_the_lost_size_back_until_release()
    {
        var (game, button, image) = Make();
        using (game)
        {
            // The press has to come before the scale change, since the loss is measured against
            // the size the button had when pressed.
            game.Frame(new Vector2(400, 300), true);
            button.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            game.Frames(1);
            // At 0.9 the box loses 20 in width and 10 in height. The centred pivot splits that
            // into 10 left and right and 5 top and bottom. Padding shrinks the hit area, so
            // subtracting from it makes the area larger.
            AssertNear(new Vector4(1 - 10, 2 - 5, 3 - 10, 4 - 5), image.raycastPadding);

            // back at full size the last padding stays until the release
            button.Transform.LocalScale = Vector3.One;
            game.Frames(1);
            AssertNear(new Vector4(-9, -3, -7, -1), image.raycastPadding);
            game.Frame(new Vector2(400, 300), false);
            // Compared exactly, because the release has to bring back the stored padding and not a
            // value worked out backwards from the scale.
            Assert.Equal(new Vector4(1, 2, 3, 4), image.raycastPadding);
        }
    }

    /// <summary>
    /// The part of the loss to the left of the pivot is pivot.X and the part below it is pivot.Y;
    /// the rest goes right and up. For pivot (0.25, 0.75) that is 20 * 0.25 = 5 left, 10 * 0.75 =
    /// 7.5 bottom, 15 right and 2.5 top.
    /// </summary>
    public static TheoryData<Vector2, Vector3, Vector4> PivotSides => new()
    {
        // 200x100 at 0.9: 20 wide and 10 high lost, taken back on each side in the pivot's share
        { new Vector2(0f, 0f), new Vector3(0.9f, 0.9f, 1f), new Vector4(1, 2, 3 - 20, 4 - 10) },
        { new Vector2(1f, 1f), new Vector3(0.9f, 0.9f, 1f), new Vector4(1 - 20, 2 - 10, 3, 4) },
        { new Vector2(0.25f, 0.75f), new Vector3(0.9f, 0.9f, 1f), new Vector4(1 - 5, 2 - 7.5f, 3 - 15, 4 - 2.5f) },
        { new Vector2(0f, 0.5f), new Vector3(0.9f, 1f, 1f), new Vector4(1, 2, 3 - 20, 4) },        // narrower only
        { new Vector2(0.5f, 1f), new Vector3(1f, 0.9f, 1f), new Vector4(1, 2 - 10, 3, 4) },        // lower only
    };

    [Theory, MemberData(nameof(PivotSides))]
    public void The_lost_size_goes_back_on_each_side_in_the_share_the_pivot_gives_it(Vector2 pivot, Vector3 scale, Vector4 padding)
    {
        var (game, button, image) = Make();
        using (game)
        {
            var rt = image.rectTransform;
            rt.pivot = pivot;
            rt.anchoredPosition = new Vector2(400, 300);
            // The position is where the pivot sits, so the box moves with the pivot, and the press
            // has to follow it to land on the graphic. Pivot (0, 0) puts the centre at (500, 350),
            // pivot (1, 1) at (300, 250).
            var centre = new Vector2(400 + (0.5f - pivot.X) * 200, 300 + (0.5f - pivot.Y) * 100);
            // Lets the moved box settle before the press, so that the pointer is tested against
            // its new place.
            game.Frames(1);
            game.Frame(centre, true);
            button.Transform.LocalScale = scale;
            game.Frames(1);

            AssertNear(padding, image.raycastPadding);
        }
    }

    [Fact]
    public void The_kept_hit_area_still_takes_a_release_near_the_old_edge_as_a_click()
    {
        var (game, button, image) = Make();
        using (game)
        {
            int clicks = 0;
            button.onClick.AddListener(() => clicks++);
            // Without padding the hit area ends exactly at the box, at x = 500, so the press at
            // 495 is inside by 5.
            image.raycastPadding = Vector4.Zero;
            game.Frame(new Vector2(495, 300), true);
            // Half the width is now 90, which puts the drawn edge at 490. The release at 495 is
            // beyond it and counts as a click only through the size handed back.
            button.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            game.Frames(1);
            game.Frame(new Vector2(495, 300), false);
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void The_secondary_button_and_a_press_beside_every_graphic_record_nothing()
    {
        var (game, button, image) = Make();
        using (game)
        {
            // Button 1 goes down while the next frame holds the primary button up, with the
            // pointer on the middle of the graphic. A recorded press would show at once, as half
            // size would take 50 off the left and right padding.
            game.Runtime.Pointer.FeedButton(1, true);
            game.Frame(new Vector2(400, 300), false);
            button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            game.Frames(1);
            Assert.Equal(new Vector4(1, 2, 3, 4), image.raycastPadding);
            // Lets go of the secondary button first, so that the second half starts with nothing
            // held.
            game.Runtime.Pointer.FeedButton(1, false);
            game.Frames(1);

            // a press handed over by code at a point outside the graphic
            button.Transform.LocalScale = Vector3.One;
            // Calling OnPointerDown directly skips the raycast, so the button itself has to notice
            // that (900, 900) lies outside its box of 300 to 500 by 250 to 350.
            var data = new Engine.EventSystems.PointerEventData(Engine.EventSystems.EventSystem.current!) { position = new Vector2(900, 900) };
            button.OnPointerDown(data);
            button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            game.Frames(1);
            Assert.Equal(new Vector4(1, 2, 3, 4), image.raycastPadding);
        }
    }

    [Fact]
    public void Outline_counts_have_floors_and_are_capped_at_the_next_rebuild()
    {
        using var game = new UiGame(1920, 1080);
        var image = UiBox.Image("t", game.Manager.GetCanvas(100).Transform, 0, 0, 10, 10);
        var outline = image.SceneObject.AddComponent<CircleInfoOutline>();
        // The lower limits act in the setters: 0 circles reads back as 1, and a first sample of 1
        // as 2, before any frame has run.
        outline.CircleCount = 0;
        Assert.Equal(1, outline.CircleCount);
        outline.FirstSample = 1;
        Assert.Equal(2, outline.FirstSample);
        // The upper limit is not applied by the setter. 9 stays readable until the frame rebuilds
        // the graphic, and then it becomes 5.
        outline.CircleCount = 9;
        Assert.Equal(9, outline.CircleCount);
        game.Frames(1);
        Assert.Equal(5, outline.CircleCount);
    }

    [Fact]
    public void The_default_outline_draws_ten_tinted_copies_under_the_original_even_at_distance_zero()
    {
        using var game = new UiGame(1920, 1080);
        var canvas = game.Manager.GetCanvas(100);
        canvas.scaler!.uiScaleMode = ScaleMode.ConstantPixelSize;
        var image = UiBox.Image("t", canvas.Transform, 100, 100, 10, 10);
        image.color = new Color(1, 1, 1, 1);
        var outline = image.SceneObject.AddComponent<CircleInfoOutline>();
        outline.effectColor = new Color(1, 0, 0, 1);
        outline.effectDistance = Vector2.Zero;
        game.Frames(1);

        // Positions are places in the index stream, which is the draw order; -1 means the colour
        // was not met.
        int red = 0, white = 0, lastRed = -1, firstWhite = -1;
        var list = game.Runtime.DrawList;
        var verts = list.Vertices;
        var idx = list.Indices;
        for (int i = 0; i < idx.Length; i++)
        {
            var c = verts[idx[i]].Color;
            if (c == new Color32(255, 0, 0, 255))
            {
                red++;
                lastRed = i;
            }
            else if (c == new Color32(255, 255, 255, 255))
            {
                white++;
                firstWhite = firstWhite < 0 ? i : firstWhite;
            }
        }
        // a quad is six stream vertices: 4 + 6 copies on two circles, then the original on top
        Assert.Equal(10 * 6, red);
        Assert.Equal(6, white);
        Assert.True(lastRed < firstWhite);
    }

    [Fact]
    public void Each_outline_copy_sits_on_its_circle_with_odd_circles_turned_half_a_step()
    {
        using var game = new UiGame(1920, 1080);
        var canvas = game.Manager.GetCanvas(100);
        // Keeps the circle radii free of any scaling by screen size, so they can be compared as
        // plain numbers.
        canvas.scaler!.uiScaleMode = ScaleMode.ConstantPixelSize;
        var image = UiBox.Image("t", canvas.Transform, 100, 100, 10, 10);
        var outline = image.SceneObject.AddComponent<CircleInfoOutline>();
        outline.effectColor = new Color(1, 0, 0, 1);
        outline.effectDistance = new Vector2(30, 30);
        outline.CircleCount = 3;
        outline.FirstSample = 2;
        outline.SampleIncrement = 1;
        game.Frames(1);

        // circle i of 3 has radius 30 / 3 * i and 2 + (i - 1) copies; the odd ones start half a step round
        float d = 30f * MathF.Sqrt(0.5f);
        var expected = new[]
        {
            new Vector2(0, 10), new Vector2(0, -10),                                      // circle 1: from 90°, step 180°
            new Vector2(20, 0), new Vector2(-10, 17.3205f), new Vector2(-10, -17.3205f),   // circle 2: from 0°, step 120°
            new Vector2(d, d), new Vector2(-d, d), new Vector2(-d, -d), new Vector2(d, -d), // circle 3: from 45°, step 90°
        };
        var list = game.Runtime.DrawList;
        // The original is drawn last, so its first index follows the 2 + 3 + 4 = 9 copies, at 9 *
        // 6 = 54.
        var original = list.Vertices[list.Indices[expected.Length * 6]].Position;
        Assert.Equal((expected.Length + 1) * 6, list.Indices.Length);
        for (int c = 0; c < expected.Length; c++)
        {
            // The first index of a quad names the same corner in the copy and in the original, so
            // the difference is the shift of the whole copy.
            var offset = list.Vertices[list.Indices[c * 6]].Position - original;
            Assert.True(Vector2.Distance(expected[c], offset) < 0.01f, $"copy {c}: expected {expected[c]}, got {offset}");
        }
    }

    /// <summary>
    /// Measures the distance over all four sides together. The tolerance is for paddings computed
    /// from 0.9f, which a float cannot hold exactly.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
