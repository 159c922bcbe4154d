/*
 * Checks a one-axis list that lays out items of given sizes and keeps holders for those in view.
 * Each test builds a Fixture, which connects the list's callbacks to a call log and to sets the
 * test can edit, then calls Reload and usually scrolls. Results are read back through the holders'
 * edges, the content's offset and the logged calls. Many expected numbers rest on the defaults: a
 * 250-high viewport over 100-high items shows two and a half of them.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;

namespace Client.Tests.UI.Lists;

public class UITableViewSimpleTests
{
    /// <summary>A vertical simple list on a 300-wide viewport of a given height, with 100-high items unless told otherwise.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly ListScene Scene;
        public readonly UITableViewSimple List;
        public readonly List<string> Calls = new();
        /// <summary>
        /// Sizes along the scroll axis by item index, read whenever the list asks for a cell's
        /// size; an item without an entry measures 100.
        /// </summary>
        public readonly Dictionary<int, float> Heights = new();
        public readonly HashSet<int> Persistent = new();
        public readonly HashSet<int> Floating = new();

        public Fixture(float viewH = 250, bool horizontal = false)
        {
            Scene = new ListScene(100, 100, 300, viewH, horizontal);
            var content = Scene.Content;
            // Both layouts pin the content's start edge and pivot to the viewport's start edge and
            // stretch it across the other axis. An anchored position of zero therefore means
            // unscrolled, and the size delta along the scroll axis is the content's length.
            if (horizontal)
            {
                content.anchorMin = Vector2.Zero;
                content.anchorMax = new Vector2(0, 1);
                content.pivot = new Vector2(0, 0.5f);
                content.sizeDelta = new Vector2(300, 0);
            }
            else
            {
                content.anchorMin = new Vector2(0, 1);
                content.anchorMax = Vector2.One;
                content.pivot = new Vector2(0.5f, 1);
                content.sizeDelta = new Vector2(0, viewH);
            }
            content.anchoredPosition = Vector2.Zero;
            List = content.SceneObject.AddComponent<UITableViewSimple>();
            List.GetCellSize = i => horizontal ? new Vector2(Heights.GetValueOrDefault(i, 100), 50) : new Vector2(300, Heights.GetValueOrDefault(i, 100));
            List.onAppear = (i, holder) => Calls.Add("appear " + i);
            List.onDisappear = (i, holder) => Calls.Add("disappear " + i);
            // The delegates are bound to the sets themselves, so an index added after construction
            // still counts the next time the list asks.
            List.IsPersistentNode = Persistent.Contains;
            List.IsFloatingNode = Floating.Contains;
        }

        /// <summary>
        /// Probes indexes 0 to 199 in ascending order, so the result can be compared with a sorted
        /// array. A test with more items than that would need a higher bound.
        /// </summary>
        public int[] Held()
        {
            var held = new List<int>();
            for (int i = 0; i < 200; i++)
            {
                if (List.GetItemHolder(i) is not null)
                {
                    held.Add(i);
                }
            }
            return held.ToArray();
        }

        /// <summary>A holder's top (or left) edge measured from the viewport's top (or left), growing downwards (rightwards).</summary>
        public float EdgeInView(int i)
        {
            // The item must have a holder, otherwise this throws instead of giving a position.
            var r = List.GetItemHolder(i)!.WorldRect();
            var v = Scene.View.WorldRect();
            // World y grows upwards, so the vertical distance is the viewport's top minus the
            // holder's top; x already grows in the wanted direction.
            return Scene.Scroll.horizontal ? r.xMin - v.xMin : v.yMax - r.yMax;
        }

        /// <summary>
        /// Sets the content's position directly, without a drag, and runs one frame for the list to
        /// follow. Scrolling forward moves the content left (negative x) or up (positive y), hence
        /// the two signs.
        /// </summary>
        public void ScrollTo(float offset)
        {
            var p = Scene.Content.anchoredPosition;
            Scene.Content.anchoredPosition = Scene.Scroll.horizontal ? new Vector2(-offset, p.Y) : new Vector2(p.X, offset);
            Scene.Frames(1);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reload_caches_every_items_span_and_sizes_the_content(bool horizontal)
    {
        using var f = new Fixture(250, horizontal);
        f.List.Spacing = 10;
        f.List.Padding = new Vector2(20, 30);
        f.List.Reload(3);
        // starts 20, 130, 240; ends 120, 230, 340; 370 with the end padding
        Assert.Equal(370f, horizontal ? f.Scene.Content.rect.width : f.Scene.Content.rect.height);
        // Item 2 starts at 240, still inside the 250-long viewport, so all three have holders.
        Assert.Equal([0, 1, 2], f.Held());
        Assert.Equal(20f, f.EdgeInView(0), 3);
        Assert.Equal(130f, f.EdgeInView(1), 3);
        Assert.Equal(240f, f.EdgeInView(2), 3);
        // The position is the item's middle, not its start: 20 + 50 = 70 here and 240 + 50 = 290
        // for item 2. It is negative on a vertical list because y grows upwards.
        Assert.Equal(horizontal ? new Vector2(70, 0) : new Vector2(0, -70), f.List.GetItemPos(0));
        Assert.Equal(horizontal ? new Vector2(290, 0) : new Vector2(0, -290), f.List.GetItemPos(2));
        Assert.Null(f.List.GetItemPos(3));
    }

    [Fact]
    public void A_list_shorter_than_the_viewport_gets_the_viewports_extent()
    {
        using var f = new Fixture(250);
        f.List.Reload(1);
        Assert.Equal(250f, f.Scene.Content.rect.height);
        // Going from one item to none must also release the holder that the first Reload created.
        f.List.Reload(0);
        Assert.Equal(250f, f.Scene.Content.rect.height);
        Assert.Empty(f.Held());
    }

    /// <summary>
    /// The part to break and the exact message expected for it.
    /// </summary>
    public static TheoryData<string, string> Checks => new()
    {
        { "GetCellSize", "GetCellSize must be set" },
        { "onAppear", "onAppear must be set" },
        { "onDisappear", "onDisappear must be set" },
        { "both axes", "m_scrollRect must be vertical or horizontal" },
        { "no axis", "m_scrollRect must be vertical or horizontal" },
    };

    [Theory, MemberData(nameof(Checks))]
    public void Reload_refuses_a_list_it_cannot_lay_out_and_changes_nothing(string broken, string message)
    {
        using var f = new Fixture();
        // A valid layout comes first, so that there are holders and a content size that the
        // refused call could have disturbed.
        f.List.Reload(10);
        f.Calls.Clear();
        switch (broken)
        {
            case "GetCellSize": f.List.GetCellSize = null; break;
            case "onAppear": f.List.onAppear = null; break;
            case "onDisappear": f.List.onDisappear = null; break;
            // The fixture's scroll view has just its vertical axis on, so switching horizontal on
            // gives both axes and switching vertical off gives none.
            case "both axes": f.Scene.Scroll.horizontal = true; break;
            default: f.Scene.Scroll.vertical = false; break;
        }
        var e = Assert.Throws<InvalidOperationException>(() => f.List.Reload(3));
        Assert.Equal(message, e.Message);
        Assert.Empty(f.Calls);
        // These values belong to the earlier Reload(10); laying out 3 items would have made the
        // content 300 high.
        Assert.Equal([0, 1, 2], f.Held());
        Assert.Equal(1000f, f.Scene.Content.rect.height);
    }

    [Fact]
    public void A_checked_message_comes_first_in_its_order()
    {
        using var f = new Fixture();
        // Three faults are present at once, and only the message for the first check may come out.
        f.List.GetCellSize = null;
        f.List.onDisappear = null;
        f.Scene.Scroll.horizontal = true;
        Assert.Equal("GetCellSize must be set", Assert.Throws<InvalidOperationException>(() => f.List.Reload(3)).Message);
    }

    [Fact]
    public void Reload_releases_every_holder_before_the_visible_items_appear_again()
    {
        using var f = new Fixture();
        f.List.Reload(10);
        Assert.Equal(["appear 0", "appear 1", "appear 2"], f.Calls);
        f.Calls.Clear();
        f.List.Reload(10);
        // Counts the unbroken run of releases at the start of the log. A holder released after the
        // first item appeared would make it less than 3.
        Assert.Equal(3, f.Calls.TakeWhile(c => c.StartsWith("disappear", StringComparison.Ordinal)).Count());
        Assert.Equal(["appear 0", "appear 1", "appear 2"], f.Calls.Skip(3));
        // holders are reused, never more than were needed at once
        Assert.Equal(3, f.Scene.Content.ChildCount);
    }

    /// <summary>
    /// At offset 150 the viewport covers 150 to 400. Item 4 begins exactly at 400, so it gets a
    /// holder, yet indexEnd stays at 3: the held items can reach one further than the reported
    /// range at either end.
    /// </summary>
    public static TheoryData<float, int[], int, int> Scrolls => new()
    {
        // offset from the top, items with holders, indexStart, indexEnd
        { 0f, [0, 1, 2], 0, 2 },           // an item that begins exactly at the top edge does not become indexStart
        { 150f, [1, 2, 3, 4], 1, 3 },
        { 200f, [1, 2, 3, 4], 1, 4 },      // item 1 ends at the top edge: still touching, still shown
        { 750f, [7, 8, 9], 7, 9 },
    };

    [Theory, MemberData(nameof(Scrolls))]
    public void Only_items_overlapping_the_viewport_hold_holders(float offset, int[] held, int start, int end)
    {
        using var f = new Fixture();
        f.List.Reload(10);
        f.ScrollTo(offset);
        Assert.Equal(held, f.Held());
        Assert.Equal((start, end), (f.List.indexStart, f.List.indexEnd));
    }

    public static TheoryData<string, float> Alignments => new()
    {
        { "top", 500f },                // item 5's start at the top edge
        { "center", 425f },             // its middle in the middle: 500 - (250 - 100) / 2
        { "bottom", 350f },             // any other text: its end at the far edge
        { "", 350f },
    };

    [Theory, MemberData(nameof(Alignments))]
    public void Scroll_to_index_aligns_the_item(string alignment, float offset)
    {
        using var f = new Fixture();
        f.List.Reload(20);
        // A zero duration jumps at once, so the offset and the item's holder are checked without
        // running a frame.
        f.List.ScrollToIndex(5, alignment, 0f, Vector2.Zero);
        Assert.Equal(offset, f.Scene.Content.anchoredPosition.Y, 3);
        Assert.NotNull(f.List.GetItemHolder(5));
    }

    /// <summary>
    /// Requested offset and the offset reached, with 20 items of 100 making the content 2000 high.
    /// </summary>
    public static TheoryData<float, float> Targets => new()
    {
        { 300f, 300f },
        { 5000f, 2000f - 250f },        // past the end: content size minus viewport size
        { -40f, 0f },                   // a negative target becomes 0
    };

    [Theory, MemberData(nameof(Targets))]
    public void Scroll_to_a_position_is_clamped_to_the_content(float target, float offset)
    {
        using var f = new Fixture();
        f.List.Reload(20);
        f.List.ScrollToPos(new Vector2(0, target), 0f);
        Assert.Equal(offset, f.Scene.Content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Scroll_to_a_position_with_a_duration_tweens_there()
    {
        using var f = new Fixture();
        f.List.Reload(20);
        f.List.ScrollToPos(new Vector2(0, 600), 0.3f);
        // Three frames are about 0.05 s of the 0.3 s tween, so the content must have left 0
        // without having arrived.
        f.Scene.Frames(3);
        Assert.InRange(f.Scene.Content.anchoredPosition.Y, 1f, 599f);
        // Thirty more frames are half a second, longer than the whole tween.
        f.Scene.Frames(30);
        Assert.Equal(600f, f.Scene.Content.anchoredPosition.Y, 2);
        Assert.Equal([5, 6, 7, 8], f.Held());     // item 5 ends exactly at the top edge: touching counts
    }

    [Fact]
    public void Floating_items_stick_to_the_edges_and_are_drawn_on_top()
    {
        using var f = new Fixture();
        f.Floating.Add(15);
        f.Floating.Add(1);
        // X is the gap kept from the top edge and Y the gap kept from the bottom edge.
        f.List.floatCellOffset = new Vector2(5, 8);
        f.List.Reload(20);
        // item 15 lies far below: held at the bottom edge, 8 above it
        Assert.Equal(250f - 8f - 100f, f.EdgeInView(15), 3);
        var content = f.Scene.Content;
        // Later siblings are drawn over earlier ones, so the last child is the topmost.
        Assert.Same(f.List.GetItemHolder(15), content.GetChild(content.ChildCount - 1));
        // scrolled past item 1: it is held at the top edge, 5 below it
        f.ScrollTo(600);
        Assert.Equal(5f, f.EdgeInView(1), 3);
        Assert.Equal(250f - 8f - 100f, f.EdgeInView(15), 3);
        // its own place in view again: it sits there
        f.ScrollTo(0);
        Assert.Equal(100f, f.EdgeInView(1), 3);
    }

    [Fact]
    public void A_persistent_item_keeps_its_holder_out_of_view()
    {
        using var f = new Fixture();
        f.Persistent.Add(0);
        f.List.Reload(20);
        // Kept from before the scroll, to show that the item retains this very holder and is not
        // given another one later.
        var holder = f.List.GetItemHolder(0);
        f.ScrollTo(900);
        Assert.Same(holder, f.List.GetItemHolder(0));
        Assert.DoesNotContain("disappear 0", f.Calls);
        // Item 1 ends at 200, far above the offset of 900. Its release shows that the scroll did
        // free ordinary items, so the missing call for item 0 means something.
        Assert.Contains("disappear 1", f.Calls);
    }

    public static TheoryData<int[], int[]> Orders => new()
    {
        // sort order of items 0..2, expected drawing order (first drawn first)
        { [2, 0, 1], [1, 2, 0] },
        { [0, 0, 0], [0, 1, 2] },      // equal orders keep their index order
        { [1, 0, 1], [1, 0, 2] },
    };

    [Theory, MemberData(nameof(Orders))]
    public void Holders_are_stacked_by_their_sort_order_stably(int[] orders, int[] drawn)
    {
        using var f = new Fixture();
        f.List.GetCellSortOrder = i => orders[i];
        f.List.Reload(3);
        // Repeats the reload because holders are reused: the stacking left by one pass must not
        // change how the next one orders items, equal ones included.
        for (int pass = 0; pass < 3; pass++)
        {
            f.List.Reload(3);
            var content = f.Scene.Content;
            var seen = new List<int>();
            // Walks the children in drawing order and maps each back to its item by reference,
            // which gives the item indexes from bottom to top.
            for (int c = 0; c < content.ChildCount; c++)
            {
                for (int i = 0; i < 3; i++)
                {
                    if (ReferenceEquals(f.List.GetItemHolder(i), content.GetChild(c)))
                    {
                        seen.Add(i);
                    }
                }
            }
            Assert.Equal(drawn, seen);
        }
    }

    [Fact]
    public void Without_a_scroll_view_the_list_is_inert()
    {
        using var f = new Fixture();
        // It has no scroll view and is given no GetCellSize or callbacks. The calls below must
        // still return quietly, where a list with a scroll view would throw from Reload.
        var lone = new SceneObject("lone", new RectTransform()).AddComponent<UITableViewSimple>();
        lone.Reload(5);
        lone.ScrollToPos(new Vector2(0, 100), 0f);
        lone.ScrollToIndex(3, "top", 0f, Vector2.Zero);
        Assert.Null(lone.GetItemHolder(0));
    }
}
