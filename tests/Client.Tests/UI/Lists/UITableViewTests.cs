using System.Numerics;
using Engine.Scene;
using Framework.UI;

namespace Client.Tests.UI.Lists;

public class UITableViewTests
{
    /// <summary>A vertical (or horizontal) adapter list of 100-unit items in a 300×300 viewport, recording every delegate call.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly ListScene Scene;
        public readonly UITableView List;
        public readonly List<string> Calls = new();
        public readonly Dictionary<int, int> GuidOfItem = new();
        public int Count = 20;

        public Fixture(bool horizontal = false, float viewW = 300, float viewH = 300, Vector2? firstCell = null, bool centre = false, bool withSize = true)
        {
            Scene = new ListScene(100, 100, viewW, viewH, horizontal);
            List = Scene.View.SceneObject.AddComponent<UITableView>();
            List.Parameters.IsHorizontal = horizontal;
            List.Parameters.DefaultItemSize = 100;
            List.FirstCellAlignCenter = centre;
            List.getCellCount = () => Count;
            if (withSize)
            {
                List.getCellSize = i => firstCell ?? new Vector2(100, 100);
            }
            List.onCellCreate = i =>
            {
                Calls.Add("create " + i);
                return ListScene.Cell("cell", 100, 100).SceneObject.AddComponent<UITableViewCell>();
            };
            List.onCellWillAppear = (i, cell) =>
            {
                Calls.Add("appear " + i);
                GuidOfItem[i] = cell.guid;
            };
            List.onCellDidDisappear = (i, cell) => Calls.Add("disappear " + i);
            Scene.Frames(1);
        }

        public int[] Visible()
        {
            var shown = new int[List.VisibleItemsCount];
            for (int i = 0; i < shown.Length; i++)
            {
                shown[i] = List.GetItemViewsHolder(i).ItemIndex;
            }
            return shown;
        }

        public void Dispose() => Scene.Dispose();
    }

    public static TheoryData<float, int[]> Offsets => new()
    {
        { 0f, [0, 1, 2] },              // item 3 starts exactly at the far edge: not shown
        { 150f, [1, 2, 3, 4] },         // items cut at both edges are shown
        { 200f, [2, 3, 4] },            // item 1 ends exactly at the start edge: not shown
        { 1700f, [17, 18, 19] },        // the end of the list
        { 5000f, [17, 18, 19] },        // past the end: clamped to the last page
    };

    [Theory, MemberData(nameof(Offsets))]
    public void Only_the_items_overlapping_the_viewport_have_holders(float offset, int[] expected)
    {
        using var f = new Fixture();
        f.List.ScrollTo(0, 0f, 0f, 0f);
        f.List.ScrollTo(0, 0f, -offset / 300f, 0f);
        Assert.Equal(expected, f.Visible());
        // each holder sits at its item's place in the content: 100 units per item from the top
        for (int i = 0; i < f.List.VisibleItemsCount; i++)
        {
            var vh = f.List.GetItemViewsHolder(i);
            Assert.Equal(-100f * vh.ItemIndex, vh.root!.anchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void A_horizontal_list_lays_its_items_out_from_the_left()
    {
        using var f = new Fixture(horizontal: true);
        f.List.ScrollTo(4, 0f, 0.5f, 0.5f);
        // the middle of item 4 (450) at the middle of the 300-wide viewport: items 3 to 5 are shown
        Assert.Equal([3, 4, 5], f.Visible());
        Assert.Equal(300f, f.List.ScrollOffset, 3);
        var vh = f.List.GetItemViewsHolderIfVisible(4)!;
        Assert.Equal(400f, vh.root!.anchoredPosition.X, 3);
        Assert.Equal(-300f, f.Scene.Content.anchoredPosition.X, 3);
        Assert.True(f.List.IsHorizontal);
    }

    [Fact]
    public void Holders_leaving_the_viewport_are_recycled_for_the_items_coming_in()
    {
        using var f = new Fixture();
        Assert.Equal(["create 0", "appear 0", "create 1", "appear 1", "create 2", "appear 2"], f.Calls);
        int guidOfZero = f.GuidOfItem[0];
        f.Calls.Clear();

        f.List.ScrollTo(2, 0f, 0f, 0f);
        // item 0 and 1 leave first, then their cells come back for items 3 and 4; nothing new is created
        Assert.Equal(["disappear 1", "disappear 0", "appear 3", "appear 4"], f.Calls);
        Assert.Contains(guidOfZero, new[] { f.GuidOfItem[3], f.GuidOfItem[4] });
        Assert.Equal([2, 3, 4], f.Visible());
        Assert.Equal(0, f.List.RecyclableItemsCount);
    }

    [Fact]
    public void Dragging_the_scroll_view_binds_the_items_scrolled_into_view()
    {
        using var f = new Fixture();
        f.Calls.Clear();
        // the first 10 pixels only start the drag: the content moves 310
        f.Scene.Drag(new Vector2(0, 320), frames: 32);
        f.Scene.Frames(2);
        Assert.Equal(3, f.Visible()[0]);
        Assert.Contains("disappear 0", f.Calls);
        Assert.Contains("appear 5", f.Calls);
        // a page cut at both edges shows four items: one cell more than the first page, the rest recycled
        Assert.Single(f.Calls, c => c.StartsWith("create", StringComparison.Ordinal));
    }

    [Fact]
    public void Reload_rebinds_the_shown_items_for_the_new_count()
    {
        using var f = new Fixture();
        f.List.ScrollTo(10, 0f, 0f, 0f);
        f.Calls.Clear();
        f.Count = 2;
        f.List.ReloadData();
        Assert.Equal([0, 1], f.Visible());
        Assert.Equal(["disappear 12", "disappear 11", "disappear 10", "appear 0", "appear 1"], f.Calls);
        Assert.Equal(200f, f.Scene.Content.sizeDelta.Y);
    }

    public static TheoryData<bool, float, float, bool, bool, int> Centring => new()
    {
        { true, 1000, 300, true, true, 350 },     // viewport 1000 wide, first cell 300: 350 on each side
        { false, 600, 200, true, true, 200 },     // a vertical list pads top and bottom
        { true, 1000, 300, true, false, 0 },      // without the size callback nothing is centred
        { true, 1000, 300, false, true, 0 },      // centring not asked for
        { true, 300, 1000, true, true, 0 },       // a first cell wider than the viewport: no negative padding
        { true, 1001, 300, true, true, 350 },     // truncated to a whole unit
    };

    [Theory, MemberData(nameof(Centring))]
    public void The_first_cell_can_be_centred_by_padding_both_ends(bool horizontal, float view, float cell, bool centre, bool withSize, int pad)
    {
        using var f = new Fixture(horizontal, horizontal ? view : 300, horizontal ? 300 : view, new Vector2(cell, cell), centre, withSize);
        var p = f.List.Parameters.ContentPadding;
        Assert.Equal(pad, horizontal ? p.left : p.top);
        Assert.Equal(pad, horizontal ? p.right : p.bottom);
        Assert.Equal(0, horizontal ? p.top + p.bottom : p.left + p.right);
    }

    [Fact]
    public void Cells_get_process_wide_guids_one_apart()
    {
        using var f = new Fixture();
        var a = ListScene.Cell("a", 10, 10).SceneObject.AddComponent<UITableViewCell>();
        var b = ListScene.Cell("b", 10, 10).SceneObject.AddComponent<UITableViewCell>();
        Assert.Equal(a.guid + 1, b.guid);
        Assert.Same(a.Transform, a.rectTransform);
    }

    [Theory]
    [InlineData("getCellCount")]
    [InlineData("onCellCreate")]
    [InlineData("onCellWillAppear")]
    public void Reload_names_a_required_delegate_left_unset(string missing)
    {
        using var f = new Fixture();
        switch (missing)
        {
            case "getCellCount": f.List.getCellCount = null; break;
            case "onCellCreate": f.List.onCellCreate = null; break;
            default: f.List.onCellWillAppear = null; break;
        }
        var e = Assert.Throws<InvalidOperationException>(() => f.List.ReloadData());
        Assert.Equal(missing + " must be set", e.Message);
        Assert.Equal([0, 1, 2], f.Visible());
    }

    [Fact]
    public void Scroll_to_jumps_with_no_duration_and_animates_with_one()
    {
        using var f = new Fixture();
        f.List.ScrollTo(5, 0f, 0f, 0f);
        Assert.Equal(500f, f.List.ScrollOffset, 3);

        // the middle of item 10 at the middle of the viewport, over 0.3 s
        f.List.ScrollTo(10, 0.3f, 0.5f, 0.5f);
        Assert.Equal(500f, f.List.ScrollOffset, 3);
        f.Scene.Frames(3);
        float midway = f.List.ScrollOffset;
        Assert.InRange(midway, 501f, 899f);
        // a second smooth scroll does not override the running one
        f.List.ScrollTo(0, 0.3f, 0f, 0f);
        f.Scene.Frames(30);
        Assert.Equal(900f, f.List.ScrollOffset, 2);
        Assert.Equal([9, 10, 11], f.Visible());
    }

    [Fact]
    public void Scroll_position_changes_reach_the_script_as_the_normalised_position()
    {
        using var f = new Fixture();
        var seen = new List<float>();
        f.List.onScrollPositionChanged = seen.Add;
        f.List.ScrollTo(17, 0f, 0f, 0f);
        f.Scene.Frames(2);
        Assert.NotEmpty(seen);
        Assert.Equal(0f, seen[^1], 3);
    }
}
