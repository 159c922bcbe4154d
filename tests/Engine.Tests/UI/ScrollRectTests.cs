/*
 * Exercises a vertical ScrollRect and its linked scrollbar through simulated drags, the wheel and
 * direct property writes. Fixture builds a 1000-high content in a 200-high viewport, which leaves
 * 800 units of travel: the content's anchored Y runs from 0 at the top to 800 at the bottom while
 * the normalised position runs from 1 to 0. It records every reported change in a list that is
 * emptied once the setup has settled. Tests then drag or write a value, step frames, and compare
 * content position, bar, velocity and that list.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 200x200 viewport at (100, 100) with a 200x1000 content pinned to its top edge, scrolling vertically.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UiScene Scene = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly Scrollbar Bar;
        public readonly List<Vector2> Changes = new();

        public Fixture(MovementType movement = MovementType.Elastic, bool inertia = true)
        {
            var view = UiScene.Box("view", Scene.Canvas.Transform, 100, 100, 200, 200);
            view.SceneObject.AddComponent<RectMask2D>();
            Content = UiScene.Rect("content", view.Transform, 0, 0, 0, 1000);
            // UiScene.Rect pins to the lower-left corner, so the anchors are rewritten here.
            // Position and size are set again afterwards because their meaning depends on the
            // anchors: a size delta of 0 in X now means as wide as the viewport.
            Content.anchorMin = new Vector2(0, 1);
            Content.anchorMax = new Vector2(1, 1);
            Content.pivot = new Vector2(0.5f, 1);
            Content.anchoredPosition = Vector2.Zero;
            Content.sizeDelta = new Vector2(0, 1000);
            var track = UiScene.Rect("bar", Scene.Canvas.Transform, 300, 100, 20, 200);
            var handle = UiScene.Rect("handle", track, 0, 0, 0, 0);
            handle.anchorMin = Vector2.Zero;
            handle.anchorMax = Vector2.One;
            handle.SceneObject.AddComponent<Image>();
            Bar = track.SceneObject.AddComponent<Scrollbar>();
            Bar.handleRect = handle;
            // With this direction a bar value of 1 is the top, in step with a normalised position
            // of 1.
            Bar.direction = ScrollbarDirection.BottomToTop;
            Scroll = view.SceneObject.AddComponent<ScrollRect>();
            Scroll.content = Content;
            Scroll.horizontal = false;
            Scroll.movementType = movement;
            Scroll.inertia = inertia;
            Scroll.verticalScrollbar = Bar;
            Scroll.onValueChanged.AddListener(Changes.Add);
            // Changes reported while the layout settles are dropped, so tests see just the ones
            // they cause.
            Scene.Frames(2);
            Changes.Clear();
        }

        /// <summary>Presses at the viewport's centre, drags by dy over some frames, and optionally releases.</summary>
        public void Drag(float dy, int frames = 6, bool release = true)
        {
            Scene.Frame(200, 200, true);
            Scene.Move(new Vector2(200, 200), new Vector2(200, 200 + dy), frames, down: true);
            if (release)
            {
                Scene.Frame(200, 200 + dy, false);
            }
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_reports_the_change()
    {
        // Inertia is off so that the drag alone decides where the content ends up.
        using var f = new Fixture(inertia: false);
        f.Drag(300, frames: 30, release: false);
        // the content follows the pointer from where the drag began: one 10-pixel step past the press
        Assert.Equal(290f, f.Content.anchoredPosition.Y, 2);
        Assert.Equal(1f - 290f / 800f, f.Scroll.verticalNormalizedPosition, 3);
        Assert.NotEmpty(f.Changes);
        // The last reported value must be the final one, and the bar must agree with it. Its size
        // is the visible share, 200 / 1000 = 0.2.
        Assert.Equal(f.Scroll.verticalNormalizedPosition, f.Changes[^1].Y, 3);
        Assert.Equal(f.Scroll.verticalNormalizedPosition, f.Bar.value, 3);
        Assert.Equal(0.2f, f.Bar.size, 3);
    }

    [Fact]
    public void Elastic_content_pulled_past_the_top_resists_and_springs_back()
    {
        using var f = new Fixture();
        f.Drag(-200, release: false);
        float pulled = f.Content.anchoredPosition.Y;
        // The content must follow the pull, but by less than 55% of the pointer's 200 units, so it
        // has to stay above -110.
        Assert.InRange(pulled, -199f, -1f);
        Assert.True(pulled > -200f * 0.55f, $"pulled to {pulled}");
        // The button is released where the drag ended, so the release adds no movement. The 90
        // frames after it give the spring 1.5 seconds.
        f.Scene.Frame(200, 0, false);
        f.Scene.Frames(90);
        Assert.Equal(0f, f.Content.anchoredPosition.Y, 1);
        Assert.Equal(1f, f.Scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_content_stops_at_the_edges()
    {
        using var f = new Fixture(MovementType.Clamped);
        f.Drag(-200);
        Assert.Equal(0f, f.Content.anchoredPosition.Y, 3);
        // The pointer travels far beyond both the viewport and the 800 units available, and the
        // content must stop at exactly 800, also while any leftover speed runs out.
        f.Drag(2000);
        f.Scene.Frames(30);
        Assert.Equal(800f, f.Content.anchoredPosition.Y, 2);
        Assert.Equal(0f, f.Scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_released_drag_coasts_and_slows_to_a_stop()
    {
        using var f = new Fixture();
        // The pointer moves 30 units per frame, about 1800 per second, so the threshold of 100
        // leaves wide room for smoothing.
        f.Drag(120, frames: 4);
        float atRelease = f.Content.anchoredPosition.Y;
        Assert.True(f.Scroll.velocity.Y > 100f, $"velocity {f.Scroll.velocity.Y}");
        f.Scene.Frames(10);
        float later = f.Content.anchoredPosition.Y;
        Assert.True(later > atRelease + 10f, $"{atRelease} -> {later}");
        f.Scene.Frames(300);
        // The speed has to reach exactly zero rather than keep shrinking, because a tiny remainder
        // would go on moving the content and reporting changes.
        Assert.Equal(Vector2.Zero, f.Scroll.velocity);
        float rest = f.Content.anchoredPosition.Y;
        f.Changes.Clear();
        f.Scene.Frames(5);
        Assert.Equal(rest, f.Content.anchoredPosition.Y);
        Assert.Empty(f.Changes);
    }

    [Fact]
    public void Normalised_position_and_the_scrollbar_move_the_content()
    {
        using var f = new Fixture();
        f.Scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, f.Content.anchoredPosition.Y, 2);
        // A bar value of 0.75 leaves a quarter of the travel above the viewport: 0.25 * 800 = 200.
        // The content moves at once, with no frame in between.
        f.Bar.value = 0.75f;
        Assert.Equal(200f, f.Content.anchoredPosition.Y, 2);
        f.Scene.Frames(1);
        // Two writes before a single frame give one report, so changes are gathered per frame and
        // not sent per write.
        Assert.Single(f.Changes);
    }

    [Fact]
    public void The_wheel_scrolls_the_content()
    {
        using var f = new Fixture(MovementType.Clamped);
        f.Scroll.scrollSensitivity = 40f;
        // Fed directly because UiScene.Frame takes no wheel value. Two notches down at a
        // sensitivity of 40 move the content by 80.
        f.Scene.Runtime.Pointer.Feed(new Vector2(200, 200), false, wheel: -2f);
        f.Scene.Frames(1);
        Assert.Equal(80f, f.Content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_button_in_the_content_loses_its_press_when_the_content_is_dragged()
    {
        using var f = new Fixture();
        var item = UiScene.Box("item", f.Content, 0, 0, 200, 100);
        // Pinned to the content's top-left corner, the item covers screen heights 200 to 300 while
        // unscrolled, so a press at y = 290 lands on it.
        item.rectTransform.anchorMin = item.rectTransform.anchorMax = item.rectTransform.pivot = new Vector2(0, 1);
        item.rectTransform.anchoredPosition = Vector2.Zero;
        var button = item.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.Scene.Frames(1);
        f.Scene.Frame(200, 290, true);
        Assert.True(button.isPointerDown);
        f.Scene.Move(new Vector2(200, 290), new Vector2(200, 230), 3, down: true);
        Assert.False(button.isPointerDown);
        // The pointer is still over the item here, so the missing click comes from the drag having
        // taken the press away, not from releasing elsewhere.
        f.Scene.Frame(200, 230, false);
        Assert.Equal(0, clicks);
        // The drag pulled the content below its top position. It needs time to spring back before
        // y = 290 meets the item again for the plain click.
        f.Scene.Frames(120);
        f.Scene.Frame(200, 290, true);
        f.Scene.Frame(200, 290, false);
        Assert.Equal(1, clicks);
    }
}
