using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using static Framework.UI.UITableView2;

namespace Client.Tests.UI.Lists;

public class UITableView2Tests
{
    public static TheoryData<Axis, Corner, Vector2, Vector2, Vector2> Corners => new()
    {
        // axis, corner: centres of cell 0, cell 1 (same row) and cell 2 (next row) in the viewport (origin top-left, y up)
        { Axis.Vertical, Corner.LeftTop, new(50, -50), new(150, -50), new(50, -150) },
        { Axis.Vertical, Corner.LeftBottom, new(50, -250), new(150, -250), new(50, -150) },
        { Axis.Vertical, Corner.RightTop, new(250, -50), new(150, -50), new(250, -150) },
        { Axis.Vertical, Corner.RightBottom, new(250, -250), new(150, -250), new(250, -150) },
        { Axis.Horizontal, Corner.LeftTop, new(50, -50), new(50, -150), new(150, -50) },
        { Axis.Horizontal, Corner.LeftBottom, new(50, -250), new(50, -150), new(150, -250) },
        { Axis.Horizontal, Corner.RightTop, new(250, -50), new(250, -150), new(150, -50) },
        { Axis.Horizontal, Corner.RightBottom, new(250, -250), new(250, -150), new(150, -250) },
    };

    [Theory, MemberData(nameof(Corners))]
    public void Index_zero_sits_at_the_start_corner_and_rows_advance_along_the_axis(Axis axis, Corner corner, Vector2 c0, Vector2 c1, Vector2 c2)
    {
        using var f = new GridFixture(axis, corner, unit: 2);
        f.List.SetData(40);
        f.Scene.Frames(1);
        Assert.Equal(c0, Round(f.InView(0)));
        Assert.Equal(c1, Round(f.InView(1)));
        Assert.Equal(c2, Round(f.InView(2)));
        // three rows of two fill the 300-unit viewport; the row that touches its far edge is rendered too, no further one
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], f.Rendered());
    }

    [Theory]
    [InlineData(false, 0f, 50f, -50f)]       // index 10's cell at the top-left corner
    [InlineData(true, 0f, 100f, -50f)]       // a row of two 100-wide cells centred in the 300-wide viewport
    [InlineData(false, 0.5f, 50f, -200f)]    // the focus point half-way down: row 10 starts at the middle
    [InlineData(false, 1f, 50f, -350f)]      // at the far edge: row 10 starts there, below the viewport
    public void The_focus_anchor_and_centring_place_the_base_row(bool centre, float anchor, float x, float y)
    {
        using var f = new GridFixture(unit: 2);
        f.List.m_Center = centre;
        f.List.m_Anchor = anchor;
        f.List.SetData(100);
        f.List.SetIndex(10);
        Assert.Equal(10, f.List.index);
        Assert.Equal(new Vector2(x, y), Round(f.InView(10)));
    }

    [Theory]
    [InlineData(0, 0.8f, -1f, 1, 0.5f, 0f)]     // unit below 1, elastic above 0.5, align below 0
    [InlineData(-3, -1f, 2f, 1, 0f, 1f)]        // the other sides of the same clamps
    [InlineData(4, 0.3f, 0.5f, 4, 0.3f, 0.5f)]  // in range: kept
    public void Settings_are_clamped_at_each_refresh(int unit, float elastic, float align, int unitAfter, float elasticAfter, float alignAfter)
    {
        using var f = new GridFixture();
        f.List.m_Unit = unit;
        f.List.m_Elastic = elastic;
        f.List.m_Align = align;
        f.List.SetData(10);
        Assert.Equal((unitAfter, elasticAfter, alignAfter), (f.List.m_Unit, f.List.m_Elastic, f.List.m_Align));
    }

    [Fact]
    public void An_empty_source_renders_nothing_but_still_refreshes_and_fills_the_scrollbar()
    {
        using var f = new GridFixture();
        var bar = AddScrollbar(f);
        f.List.scrollbar = bar;
        f.Refreshes = 0;
        f.List.SetData(0);
        Assert.Empty(f.Rendered());
        Assert.True(f.Refreshes > 0);
        Assert.Equal((1f, 1f), (bar.size, bar.value));
        Assert.Equal(-1, f.List.maxIndex);
    }

    [Fact]
    public void Rows_take_the_depth_of_their_deepest_cell_and_shallow_cells_align_within_it()
    {
        using var f = new GridFixture(unit: 2);
        f.Sizes[0] = new Vector2(100, 60);
        f.Sizes[1] = new Vector2(100, 140);
        f.List.m_Align = 0.5f;
        f.List.SetData(10);
        // row 0 is 140 deep: the 60-deep cell sits in its middle, row 1 starts below it
        Assert.Equal(new Vector2(50, -70), Round(f.InView(0)));
        Assert.Equal(new Vector2(150, -70), Round(f.InView(1)));
        Assert.Equal(new Vector2(50, -190), Round(f.InView(2)));
    }

    [Fact]
    public void Cells_scrolled_out_are_parked_and_come_back_for_the_rows_scrolled_in()
    {
        using var f = new GridFixture();
        f.List.SetData(100);
        f.Scene.Frames(1);
        Assert.Equal([0, 1, 2, 3], f.Rendered());
        f.Calls.Clear();

        // pull the content up 150: rows 1..4 are shown
        f.Scene.Drag(new Vector2(0, 160), frames: 16);
        Assert.Equal([1, 2, 3, 4], f.Rendered());
        Assert.Contains("disappear 0", f.Calls);
        Assert.Contains("appear 4", f.Calls);
        // no more cells were ever made than a page cut at both ends plus one touching an edge
        Assert.InRange(f.List.RenderCount + f.List.PoolCount, 4, 5);
    }

    [Fact]
    public void No_more_cells_than_the_render_limit_are_shown()
    {
        using var f = new GridFixture(unit: 2);
        f.List.maxRenderNumber = 3;
        f.List.SetData(40);
        f.Scene.Frames(1);
        // the second row stops after its first cell; nothing past it is rendered
        Assert.Equal([0, 1, 2], f.Rendered());
        f.List.SetIndex(20);
        Assert.Equal(3, f.List.RenderCount);
    }

    [Fact]
    public void Cells_parked_and_taken_again_in_one_frame_are_never_switched_off()
    {
        using var f = new GridFixture();
        f.List.SetData(1000);
        f.Scene.Frames(1);
        // exactly one row per frame: each frame parks one cell and takes it back for the row coming in
        var from = f.Scene.ViewCentre;
        f.Scene.Frame(from, true);
        f.Scene.Frame(from + new Vector2(0, 10), true);
        int before = SleepCounter.Disables;
        for (int i = 1; i <= 20; i++)
        {
            f.Scene.Frame(from + new Vector2(0, 10 + 100 * i), true);
            if (i == 1)
            {
                before = SleepCounter.Disables;
            }
        }
        Assert.Equal(before, SleepCounter.Disables);
        // a parked cell that no pass takes again goes to sleep at the next late update
        f.List.SetData(2);
        f.Scene.Frames(1);
        Assert.True(SleepCounter.Disables > before);
    }

    [Fact]
    public void Set_index_puts_the_fraction_of_the_base_row_at_the_focus_point()
    {
        using var f = new GridFixture(unit: 3);
        f.List.SetData(60);
        f.List.SetIndex(7.5f);
        Assert.Equal(6, f.List.index);
        // 7.5 is half-way through row 6 (items 6..8): that row's middle is at the viewport's top edge
        Assert.Equal(0f, MathF.Round(f.InView(6).Y));
        Assert.Equal(7.5f, f.List.baseIndex, 2);
    }

    [Fact]
    public void Dragging_past_the_start_holds_at_the_elastic_margin_and_reports_once()
    {
        using var f = new GridFixture();
        int front = 0, endFront = 0;
        f.List.onDragFront = () => front++;
        f.List.onEndDragFront = () => endFront++;
        f.List.SetData(100);
        f.Scene.Frames(1);
        f.Scene.Drag(new Vector2(0, -200), frames: 20, release: false);
        // 0.2 of the 300-unit viewport: the first row is held 60 below the top
        Assert.Equal(60f, -f.InView(0).Y - 50f, 1);
        Assert.Equal((1, 0), (front, endFront));
        f.Scene.Frame(f.Scene.ViewCentre + new Vector2(0, -200), false);
        Assert.Equal((1, 1), (front, endFront));
    }

    [Fact]
    public void A_move_that_reaches_past_the_end_stops_there_and_reports_the_pull()
    {
        using var f = new GridFixture();
        int back = 0, endBack = 0;
        f.List.onDragBack = () => back++;
        f.List.onEndDragBack = () => endBack++;
        f.List.SetData(10);
        f.Scene.Frames(1);
        f.List.Move(new Vector2(0, 5000), 0.5f);
        f.Scene.Frames(10);
        // stopped long before its half second, with the pull reported once
        Assert.False(f.List.moving);
        Assert.Equal((1, 1), (back, endBack));
        Assert.True(f.Scene.Scroll.vertical);
        // then the scroll view springs the last row back flush with the viewport's bottom
        f.Scene.Frames(60);
        Assert.Equal(-250f, MathF.Round(f.InView(9).Y));
    }

    [Fact]
    public void A_fixed_list_that_fits_cannot_be_dragged()
    {
        using var f = new GridFixture();
        f.List.m_Fixed = true;
        f.List.SetData(2);
        f.Scene.Frames(1);
        var at = f.InView(0);
        f.Scene.Drag(new Vector2(0, 100), frames: 10, release: false);
        Assert.Equal(at, f.InView(0));
    }

    [Fact]
    public void Fewer_items_pull_a_list_scrolled_past_the_new_end_back_flush_with_the_far_edge()
    {
        using var f = new GridFixture();
        f.List.SetData(100);
        f.List.SetIndex(50);
        f.List.SetData(20);
        f.Scene.Frames(1);
        Assert.Equal(-250f, MathF.Round(f.InView(19).Y));
        Assert.Equal(19.999f, f.List.endIndex, 2);
    }

    [Theory]
    [InlineData(0.02f, 6)]     // a time under 0.1 s is stretched to 0.1 s: six frames
    [InlineData(0.5f, 30)]
    public void Move_to_brings_the_index_to_the_focus_point_over_the_time(float time, int frames)
    {
        using var f = new GridFixture();
        f.List.SetData(100);
        f.Scene.Frames(1);
        f.List.MoveTo(20f, time);
        Assert.True(f.List.moving);
        f.Scene.Frames(frames - 2);
        Assert.True(f.List.moving);
        Assert.NotEqual(20, f.List.index);
        f.Scene.Frames(3);
        Assert.False(f.List.moving);
        Assert.Equal(20, f.List.index);
        // the last step nudges the focus 0.01 of a row further: row 20 starts one unit above the top
        Assert.Equal(1f, MathF.Round(f.InView(20).Y + 50f));
    }

    [Fact]
    public void Move_to_a_target_within_a_fiftieth_of_a_row_does_nothing()
    {
        using var f = new GridFixture();
        f.List.SetData(100);
        f.List.SetIndex(5f);
        f.List.MoveTo(5.001f, 0.3f);
        Assert.False(f.List.moving);
        Assert.Equal(0, StrongTimerCount());
    }

    [Fact]
    public void A_recentre_moves_the_content_and_the_cells_by_opposite_offsets()
    {
        using var f = new GridFixture();
        var offsets = new List<Vector3>();
        f.List.onResize = offsets.Add;
        f.List.SetData(1000);
        f.Scene.Frames(1);
        offsets.Clear();
        var from = f.Scene.ViewCentre;
        f.Scene.Frame(from, true);
        for (int i = 1; i <= 34; i++)
        {
            f.Scene.Frame(from + new Vector2(0, 10 * i), true);
        }
        // no re-centre while the user drags
        Assert.Empty(offsets);
        var before = f.Scene.Content.anchoredPosition;
        var shown = f.Rendered();
        var screen = shown.Select(i => f.List.GetCell(i)!.WorldRect().center).ToArray();
        f.Scene.Frame(from + new Vector2(0, 340), false);

        var v = Assert.Single(offsets);
        Assert.Equal(before + new Vector2(v.X, v.Y), f.Scene.Content.anchoredPosition);
        // back at 10 viewport sizes from the band's edge
        Assert.Equal(3000f, f.Scene.Content.anchoredPosition.Y, 1);
        for (int k = 0; k < shown.Length; k++)
        {
            var now = f.List.GetCell(shown[k])!.WorldRect().center;
            Assert.True(Vector2.Distance(screen[k], now) < 0.01f, $"cell {shown[k]} moved from {screen[k]} to {now}");
        }
    }

    [Fact]
    public void The_scrollbar_follows_the_list_and_moves_it()
    {
        using var f = new GridFixture();
        var bar = AddScrollbar(f);
        f.List.scrollbar = bar;
        f.List.SetData(100);
        Assert.Equal(1f, bar.value, 3);
        Assert.Equal(3f / 100f, bar.size, 2);

        bar.value = 0f;
        Assert.Equal(99, f.List.maxIndex);
        Assert.Equal(99.999f, f.List.endIndex, 2);
        Assert.Equal(0f, f.List.scrollbarValue, 3);

        bar.value = 0.5f;
        Assert.Equal(0.5f, f.List.scrollbarValue, 2);
        Assert.Equal((100f - 3f) * 0.5f, f.List.startIndex, 0);
    }

    [Fact]
    public void Clear_gives_each_cell_back_once_even_when_a_callback_clears_another_list()
    {
        using var f = new GridFixture();
        var other = new SceneObject("other", new RectTransform());
        ((RectTransform)other.Transform).SetParent(f.Scene.View, false);
        var second = other.AddComponent<UITableView2>();
        second.m_Item = f.Template;
        second.m_Axis = Axis.Vertical;
        second.SetData(5);
        f.List.SetData(5);
        f.List.onDisappear = (i, cell, item) =>
        {
            f.Calls.Add("disappear " + i);
            second.Clear();
            second.SetData(5);
        };
        f.Calls.Clear();
        int pooled = f.List.PoolCount;
        int shown = f.List.RenderCount;
        f.List.Clear();
        Assert.Equal(["disappear 3", "disappear 2", "disappear 1", "disappear 0"], f.Calls);
        Assert.Equal(pooled + shown, f.List.PoolCount);
        Assert.Equal(0, f.List.RenderCount);
    }

    [Fact]
    public void Delegates_set_to_nothing_act_as_empty_callbacks()
    {
        using var f = new GridFixture();
        f.List.onAppear = null;
        f.List.onDisappear = null;
        f.List.onRefresh = null;
        f.List.onResize = null;
        f.List.onDragFront = f.List.onDragBack = f.List.onEndDragFront = f.List.onEndDragBack = null;
        f.List.SetData(50);
        f.Scene.Drag(new Vector2(0, -200), frames: 10);
        f.List.SetIndex(20);
        f.List.Clear();
        Assert.DoesNotContain(f.Scene.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    private static int StrongTimerCount() => global::World.Scripts.Data.StrongTimer.Default.number;

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private static Scrollbar AddScrollbar(GridFixture f)
    {
        var track = UiBox.Rect("bar", f.Scene.Canvas, 420, 100, 20, 300);
        var handle = UiBox.Rect("handle", track, 0, 0, 0, 0);
        handle.anchorMin = Vector2.Zero;
        handle.anchorMax = Vector2.One;
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        bar.direction = ScrollbarDirection.BottomToTop;
        return bar;
    }
}
