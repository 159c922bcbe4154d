/*
 * Drives UITableView, UITableView2 and UITableViewSimple from Lua chunks, to show that scripts can
 * reach their members and supply their callbacks. The fixture puts three scroll views on one
 * screen and hands their objects and the cell templates to Lua as globals. A chunk sets up a list
 * and stores what it observes in further globals; C# steps frames in between, so that layout and
 * timed scrolling can advance, and finally reads the globals through Get and Number.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using LuaHost;

namespace Client.Tests.UI.Lists;

/// <summary>The three list views driven wholly from Lua chunks: delegates as Lua functions, every script-facing member called.</summary>
public class ListScriptTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly ListScene Scene = new(20, 100, 300, 300, horizontal: false);
        public readonly LuaEnv Env = new();

        public Fixture()
        {
            // Timed moves depend on the default timer, which this component advances once per
            // frame; without it they would not progress.
            new SceneObject("ticker").AddComponent<DefaultTimerTicker>();
            // The three 300-wide views start at x = 20, 340 and 660, so they fit side by side on
            // the 1000-wide screen without overlapping.
            var (_, gridView, gridContent) = Scene.AddScrollView("grid", 340, 100, 300, 300, horizontal: false);
            var (_, _, simpleContent) = Scene.AddScrollView("simple", 660, 100, 300, 300, horizontal: false);
            // The grid's content is pinned to the top-left corner, while the simple list's content
            // below stretches across its view and hangs from the top edge.
            gridContent.anchorMin = gridContent.anchorMax = gridContent.pivot = new Vector2(0, 1);
            gridContent.anchoredPosition = Vector2.Zero;
            simpleContent.anchorMin = new Vector2(0, 1);
            simpleContent.anchorMax = Vector2.One;
            simpleContent.pivot = new Vector2(0.5f, 1);
            simpleContent.anchoredPosition = Vector2.Zero;
            var cell = ListScene.Cell("cell", 300, 100).SceneObject;
            cell.AddComponent<UITableViewCell>();
            // The templates are switched off so that they do not act as visible cells themselves;
            // the lists work with clones.
            cell.SetActive(false);
            var item = ListScene.Cell("item", 100, 100).SceneObject;
            item.AddComponent<Image>();
            item.SetActive(false);
            Env.Lua["adapterView"] = Scene.View.SceneObject;
            Env.Lua["cellTemplate"] = cell;
            Env.Lua["gridContent"] = gridContent.SceneObject;
            Env.Lua["itemTemplate"] = item;
            Env.Lua["simpleContent"] = simpleContent.SceneObject;
            Env.Lua["gridView"] = gridView;
        }

        public object? Get(string name) => Env.Lua[name];

        /// <summary>
        /// Lua numbers may arrive as integers or floating-point values; converting them to double
        /// lets one kind of assertion cover both.
        /// </summary>
        public double Number(string name) => Convert.ToDouble(Env.Lua[name]);

        /// <summary>
        /// The Lua environment goes before the scene whose objects it refers to. The default timer
        /// is static, so it is cleared to keep unfinished moves out of the next test.
        /// </summary>
        public void Dispose()
        {
            Env.Dispose();
            Scene.Dispose();
            global::World.Scripts.Data.StrongTimer.Default.Clear();
        }
    }

    [Fact]
    public void A_script_fills_the_adapter_list_and_scrolls_it()
    {
        using var f = new Fixture();
        f.Env.DoString("""
            made, shown, gone = 0, {}, 0
            local t = adapterView:AddComponent(typeof(UITableView))
            list = t
            t.Parameters.DefaultItemSize = 100
            t.FirstCellAlignCenter = true
            t.getCellCount = function() return 1000 end
            t.getCellSize = function(i) return Vector2(300, 100) end
            t.onCellCreate = function(i)
              made = made + 1
              return SceneCloner.Clone(cellTemplate, nil):GetComponent(typeof(UITableViewCell))
            end
            t.onCellWillAppear = function(i, cell) shown[i] = cell.guid; lastRect = cell.rectTransform end
            t.onCellDidDisappear = function(i, cell) gone = gone + 1 end
            t.onScrollPositionChanged = function(p) position = p end
            """);
        // Gives the new list frames in which to lay itself out before a chunk scrolls it.
        f.Scene.Frames(2);
        // The first scroll has no duration, so cell 500 must have appeared by the time the call
        // returns and at500 can be read on the next line. The second takes 0.3 seconds.
        f.Env.DoString("""
            horizontal = list.IsHorizontal
            list:ScrollTo(500, 0, 0, 0)
            at500 = shown[500]
            list:ScrollTo(0, 0.3, 0.5, 0.5)
            """);
        // At 60 frames a second the 0.3-second scroll needs 18 frames, so 30 leave a margin.
        f.Scene.Frames(30);
        f.Env.DoString("""
            list:ReloadData()
            first = list:GetItemViewsHolder(0).ItemIndex
            holderGuid = list:GetItemViewsHolder(0).cell.guid
            padding = list.Parameters.ContentPadding.top
            """);

        Assert.Equal(false, f.Get("horizontal"));
        // Three 100-high cells fill the view, and a fourth is needed when the edges cut through
        // cells. A count this low for 1000 items shows that cells are reused.
        Assert.InRange(f.Number("made"), 2.0, 4.0);
        Assert.True(f.Number("holderGuid") > 0);
        // a 100-high first cell in the 300-high viewport: 100 above and below
        Assert.Equal(100.0, f.Number("padding"));
        Assert.NotNull(f.Get("at500"));
        Assert.Equal(0.0, f.Number("first"));
        Assert.True(f.Number("gone") >= 6);
        // The scroll position is a fraction that reaches 1 at the top, where the list is after
        // returning to item 0.
        Assert.Equal(1.0, f.Number("position"), 3);
        Assert.IsAssignableFrom<RectTransform>(f.Get("lastRect"));
        Assert.DoesNotContain(f.Scene.Log.Lines, l => l.Message.StartsWith("[Lua] cannot expose", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_fills_the_grid_list_moves_it_and_hears_its_callbacks()
    {
        using var f = new Fixture();
        // Three cells per row. A table passed to SetData gives onAppear its values as items,
        // whereas a plain count gives nil. That is why firstItem is copied before SetData(10000),
        // which could overwrite seen with nil.
        f.Env.DoString("""
            appeared, refreshes, resized = 0, 0, 0
            local g = gridContent:AddComponent(typeof(UITableView2))
            grid = g
            g.m_Item = itemTemplate
            g.m_Axis = UITableView2Axis.Vertical
            g.m_Corner = UITableView2Corner.LeftTop
            g.m_Unit = 3
            g.m_Spacing = Vector2(0, 0)
            g.onAppear = function(i, cell, item) appeared = appeared + 1; cell.sizeDelta = Vector2(100, 100); noItem = item == nil; if i == 0 then seen = item end end
            g.onDisappear = function(i, cell, item) end
            g.onRefresh = function() refreshes = refreshes + 1 end
            g.onResize = function(v) resized = resized + 1 end
            g.onDragFront = nil
            g.onDragBack = function() end
            g.onEndDragFront = function() end
            g.onEndDragBack = function() end
            g.m_Elastic, g.m_Center, g.m_Anchor, g.m_Align, g.m_Fixed = 0.1, false, 0, 0.5, false
            g.maxRenderNumber = 500
            g.scrollbar = nil
            g:SetData({ "first", "second", "third", "fourth" })
            firstItem = seen
            g:OnScreenChanged()
            g:SetData(10000)
            g:SetIndex(300)
            atIndex, maxIndex = g.index, g.maxIndex
            baseIndex, startIndex, endIndex = g.baseIndex, g.startIndex, g.endIndex
            g:MoveTo(600, 0.2)
            movingNow = g.moving
            """);
        // The move to 600 takes 0.2 seconds, or 12 frames, so it has finished before the next
        // chunk reads the index.
        f.Scene.Frames(20);
        f.Env.DoString("""
            afterMove = grid.index
            grid:Move(Vector2(0, 300), 0.2)
            grid:Stop(false)
            afterStop = grid.index
            grid:NearIndex(30)
            afterNear = grid.index
            dragging, value = grid.dragging, grid.scrollbarValue
            grid:Clear()
            """);

        Assert.Equal(300.0, f.Number("atIndex"));
        Assert.Equal(9999.0, f.Number("maxIndex"));
        Assert.Equal(300.0, f.Number("baseIndex"), 2);
        Assert.Equal(true, f.Get("movingNow"));
        Assert.Equal(true, f.Get("noItem"));
        Assert.Equal("first", f.Get("firstItem"));
        Assert.Equal(600.0, f.Number("afterMove"));
        // Stop(false) comes directly after Move, yet the index shows the full distance: 300 units
        // are three rows of 100, three cells each, so 600 + 9 = 609.
        Assert.Equal(609.0, f.Number("afterStop"));
        Assert.Equal(30.0, f.Number("afterNear"));
        Assert.Equal(false, f.Get("dragging"));
        // The view holds 3 × 3 = 9 cells, so more than nine appearances mean that the jumps
        // brought in new ones.
        Assert.True(f.Number("appeared") > 9);
        Assert.True(f.Number("refreshes") > 3);
        Assert.True(f.Number("resized") > 0);
        Assert.DoesNotContain(f.Scene.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_script_fills_the_simple_list_and_scrolls_it_to_an_item()
    {
        using var f = new Fixture();
        // Each cell takes 60 units: 50 high plus 10 spacing, after 5 of padding. Item 0 is
        // declared floating, so it has to stay held even when the list is far below it.
        f.Env.DoString("""
            held, scrolls = {}, 0
            local s = simpleContent:AddComponent(typeof(UITableViewSimple))
            simple = s
            s.Spacing = 10
            s.Padding = Vector2(5, 5)
            s.floatCellOffset = Vector2(0, 0)
            s.GetCellSize = function(i) return Vector2(300, 50) end
            s.onAppear = function(i, holder) held[i] = holder end
            s.onDisappear = function(i, holder) held[i] = nil end
            s.onScroll = function() scrolls = scrolls + 1 end
            s.IsPersistentNode = function(i) return false end
            s.IsFloatingNode = function(i) return i == 0 end
            s.GetCellSortOrder = function(i) return 0 end
            s:Reload(1000)
            s:ScrollToIndex(100, "top", 0, Vector2(0, 20))
            atStart, atEnd = s.indexStart, s.indexEnd
            floatingHeld = s:GetItemHolder(0) ~= nil
            noPos = s:GetItemPos(1000) == nil
            pos = s:GetItemPos(2)
            s:ScrollToPos(Vector2(0, 0), 0)
            backAtTop = held[1] ~= nil
            """);

        Assert.Equal(100.0, f.Number("atStart"));
        // Cell 100 starts at 5 + 100 × 60 = 6005. With the extra 20 the view spans 6025 to 6325,
        // which cuts through cell 100 (6005 to 6055) and cell 105 (6305 to 6355).
        Assert.Equal(105.0, f.Number("atEnd"));
        Assert.Equal(true, f.Get("floatingHeld"));
        // Valid indices run from 0 to 999, so asking for the position of item 1000 yields nil.
        Assert.Equal(true, f.Get("noPos"));
        // The position is the cell's centre, measured downwards as a negative y: padding 5, two
        // steps of 60 and half of 50 make -150.
        Assert.Equal(new Vector2(0, -(5 + 2 * 60 + 25)), (Vector2)f.Get("pos")!);
        Assert.Equal(true, f.Get("backAtTop"));
        Assert.True(f.Number("scrolls") >= 3);
    }
}
