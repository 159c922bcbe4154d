/*
 * Checks three scrolling lists against positions worked out by arithmetic. The test builds the
 * views and a cell template, hands them to Lua as globals, and the script attaches one list
 * component to each view and labels the cells by index. The lists are jumped to item 5000 and
 * dragged by a known distance, so the place of each whole row can be computed. Reference cells
 * cloned from the same template are drawn beside the lists at those heights, and Differing
 * compares the text bands in one screenshot. A last comparison against the wrong row proves that
 * the test can fail.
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
using LuaHost;
using static Window.Tests.UI.WindowSteps;

namespace Window.Tests.UI;

/// <summary>
/// The three list views side by side in a real window, each with 10,000 items made and filled by a Lua script, moved
/// far down by the script and then dragged by injected pointer moves; on the screenshot each cell must show the text
/// of the index that belongs at its place, compared pixel by pixel with a reference cell drawn with that text.
/// </summary>
public class ListViewTests
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Must match the item size of 60 written into the script, as the expected row positions are
    /// computed from it.
    /// </summary>
    private const int Row = 60;
    /// <summary>
    /// Heights are measured up from the window's bottom, so each view spans 60 to 660.
    /// </summary>
    private const int ViewTop = 660;
    private const int ViewHeight = 600;
    private const int CellWidth = 280;
    /// <summary>
    /// The scripts repeat this index as a literal, so a change here must be made there too.
    /// </summary>
    private const int Jump = 5000;
    private const int Drag = 410;
    private static readonly int[] ViewLeft = [20, 320, 620];
    private const int ReferenceLeft = 960;

    /// <summary>
    /// Runs against the globals cell, views, contents and lists; the arrays come from C# and are
    /// indexed from 0. The grid and the simple list are filled and scrolled at once, while the
    /// adapter's scroll waits for AfterStart. In the simple list a holder gets a clone only while
    /// it has no child, so a reused holder is just relabelled, and the clone is stretched to fill
    /// it.
    /// </summary>
    private const string Script = """
        local function label(cell, i)
          cell.Transform:GetChild(0).SceneObject:GetComponent(typeof(Text)).text = "Item " .. i
        end

        local adapter = views[0]:AddComponent(typeof(UITableView))
        adapter.Parameters.DefaultItemSize = 60
        adapter.getCellCount = function() return 10000 end
        adapter.onCellCreate = function(i)
          return SceneCloner.Clone(cell, nil):AddComponent(typeof(UITableViewCell))
        end
        adapter.onCellWillAppear = function(i, c) label(c, i) end
        lists.adapter = adapter

        local grid = contents[1]:AddComponent(typeof(UITableView2))
        grid.m_Item = cell
        grid.m_Axis = UITableView2Axis.Vertical
        grid.onAppear = function(i, c, item) label(c, i) end
        grid:SetData(10000)
        grid:SetIndex(5000)
        lists.grid = grid

        local simple = contents[2]:AddComponent(typeof(UITableViewSimple))
        simple.GetCellSize = function(i) return Vector2(280, 60) end
        simple.onAppear = function(i, holder)
          if holder.ChildCount == 0 then
            local c = SceneCloner.Clone(cell, holder)
            c:SetActive(true)
            local rt = c.Transform
            rt.anchorMin = Vector2(0, 0)
            rt.anchorMax = Vector2(1, 1)
            rt.sizeDelta = Vector2(0, 0)
            rt.anchoredPosition = Vector2(0, 0)
          end
          label(holder:GetChild(0), i)
        end
        simple.onDisappear = function(i, holder) end
        simple:Reload(10000)
        simple:ScrollToIndex(5000, "top", 0, Vector2(0, 0))
        lists.simple = simple
        """;

    /// <summary>
    /// Run only after two frames, when the table view has been through its first updates.
    /// </summary>
    private const string AfterStart = """
        lists.adapter:ScrollTo(5000, 0, 0, 0)
        """;

    [WindowFact]
    public void Lists_filled_by_a_script_show_the_right_index_in_every_cell_after_dragging()
    {
        using var temp = new TempFolder();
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
            var canvas = (RectTransform)canvasObj.Transform;
            Box("backdrop", canvas, 0, 0, Width, Height, new Color(0.08f, 0.1f, 0.12f, 1f));
            var template = Cell(font);
            // An inactive template is not drawn itself; the simple list and the reference cells
            // activate their clones explicitly.
            template.SetActive(false);

            using var env = new LuaEnv();
            var views = new SceneObject[3];
            var contents = new SceneObject[3];
            for (int k = 0; k < 3; k++)
            {
                var view = Box("view" + k, canvas, ViewLeft[k], ViewTop - ViewHeight, CellWidth, ViewHeight, new Color(0.2f, 0.2f, 0.24f, 1f));
                view.SceneObject.AddComponent<RectMask2D>();
                var content = Rect("content", view.rectTransform, 0, 0, CellWidth, ViewHeight);
                // The grid's content keeps a fixed size and hangs from the view's top left corner.
                // The other two stretch with the view's width, so their sizeDelta is 0 across, and
                // hang from the middle of its top edge.
                if (k == 1)
                {
                    content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
                }
                else
                {
                    content.anchorMin = new Vector2(0, 1);
                    content.anchorMax = Vector2.One;
                    content.pivot = new Vector2(0.5f, 1);
                    content.sizeDelta = new Vector2(0, ViewHeight);
                }
                content.anchoredPosition = Vector2.Zero;
                var scroll = view.SceneObject.AddComponent<ScrollRect>();
                scroll.content = content;
                scroll.horizontal = false;
                // Without inertia the content stops where the drag leaves it, which the computed
                // positions depend on.
                scroll.inertia = false;
                views[k] = view.SceneObject;
                contents[k] = content.SceneObject;
            }
            // The globals and the empty lists table must exist before the script runs, since it
            // reads the first and stores its components in the second.
            env.Lua["cell"] = template;
            env.Lua["views"] = views;
            env.Lua["contents"] = contents;
            env.DoString("lists = {}");
            env.DoString(Script);
            Step(runtime, new Vector2(5, 5), false, 2);
            env.DoString(AfterStart);
            Step(runtime, new Vector2(5, 5), false, 2);

            // drag each list up by 410 pixels in 10-pixel steps: the first step starts the drag, the content moves 400
            foreach (int left in ViewLeft)
            {
                // The middle of the view, for example (160, 360) for the first list.
                var from = new Vector2(left + CellWidth / 2, ViewTop - ViewHeight / 2);
                Step(runtime, from, false, 1);
                // The press starts at d = 0 and ends 410 higher, at y 770. That is above the
                // 720-pixel window, which does no harm because the moves are injected.
                for (int d = 0; d <= Drag; d += 10)
                {
                    Step(runtime, from + new Vector2(0, d), true, 1);
                }
                // The pointer rests before letting go, so the release adds no movement of its own.
                Step(runtime, from + new Vector2(0, Drag), true, 3);
                Step(runtime, from + new Vector2(0, Drag), false, 3);
            }
            Step(runtime, new Vector2(5, 5), false, 5);

            // a reference cell beside the lists for each index that must be fully in view, at the height it must have
            int moved = Drag - 10;
            // Division rounded up, to skip the row cut off at the top: (400 + 59) / 60 is 7, so
            // item 5007 is the first whole one, while 5006 begins 40 pixels above the view.
            int firstWhole = Jump + (moved + Row - 1) / Row;
            var references = new List<(int Index, int Bottom)>();
            // Continues while the row's lower edge is still inside the view: item 5015 ends at 16
            // * 60 - 400 = 560, but 5016 would end at 620, past 600. That gives nine references.
            for (int i = firstWhole; (i - Jump + 1) * Row - moved <= ViewHeight; i++)
            {
                // Converts the distance below the view's top into a height in the window: item
                // 5007 starts 420 - 400 = 20 down, so its top is 640 and its bottom 580.
                int top = ViewTop - ((i - Jump) * Row - moved);
                var reference = SceneCloner.Clone(template, canvas);
                reference.SetActive(true);
                var rt = (RectTransform)reference.Transform;
                rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
                rt.anchoredPosition = new Vector2(ReferenceLeft, top - Row);
                rt.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.text = "Item " + i;
                references.Add((i, top - Row));
            }
            Step(runtime, new Vector2(5, 5), false, 2);
            string path = Path.Combine(temp.Path, "lists.png");
            Assert.True(host.SaveScreenshot(path));
            var keep = Environment.GetEnvironmentVariable("PLINTHAR_SHOTS");
            // Keeps a copy of the picture when the variable names a folder. The folder must
            // already exist, as File.Copy does not create it.
            if (!string.IsNullOrEmpty(keep))
            {
                File.Copy(path, Path.Combine(keep, "lists.png"), overwrite: true);
            }
            var shot = PngImage.Load(path);

            // Guards against a wrong range: with no references the loop below would compare
            // nothing and pass.
            Assert.True(references.Count >= 8, $"{references.Count} whole rows");
            foreach (var (index, bottom) in references)
            {
                for (int k = 0; k < 3; k++)
                {
                    int differing = Differing(shot, ViewLeft[k], ReferenceLeft, bottom);
                    // Twelve pixels out of the 272 by 44 compared leave room for small drawing
                    // differences but not for another number.
                    Assert.True(differing <= 12, $"list {k}: the cell at the place of item {index} differs from 'Item {index}' in {differing} pixels");
                }
            }
            // the comparison tells neighbours apart: a cell compared with the next row's reference fails it
            var (firstIndex, firstBottom) = references[0];
            // Compares the first list's top whole cell with the reference one row lower, whose
            // text differs only in its number. The result must be well above the 12 tolerated.
            int off = Differing(shot, ViewLeft[0], ReferenceLeft, firstBottom, otherBottom: references[1].Bottom);
            Assert.True(off > 40, $"'Item {firstIndex}' and 'Item {firstIndex + 1}' differ in only {off} pixels");
        }
        finally
        {
            TextSystem.Rasterizer = previousRasterizer;
        }
    }

    /// <summary>Pixels of a cell's text band that differ clearly from the same band of the reference cell.</summary>
    private static int Differing(PngImage shot, int cellLeft, int referenceLeft, int bottom, int? otherBottom = null)
    {
        int n = 0;
        // Without a second height both bands are read from the same rows of the window.
        int refBottom = otherBottom ?? bottom;
        // Leaving out 8 rows at each end keeps the rule at the cell's foot and the edges of
        // neighbouring rows out of the count.
        for (int y = 8; y < Row - 8; y++)
        {
            for (int x = 4; x < CellWidth - 4; x++)
            {
                // Screenshot rows run from the top, so heights are flipped: for a bottom of 580
                // and y = 8 the row is 719 - 588 = 131.
                int a = shot.RgbAt(cellLeft + x, Height - 1 - (bottom + y));
                int b = shot.RgbAt(referenceLeft + x, Height - 1 - (refBottom + y));
                // Tests blue, green and red in turn and stops at the first clear difference, so a
                // pixel counts once at most. The margin of 60 lets slight differences in smoothed
                // glyph edges pass.
                for (int s = 0; s <= 16; s += 8)
                {
                    if (Math.Abs(((a >> s) & 0xFF) - ((b >> s) & 0xFF)) > 60)
                    {
                        n++;
                        break;
                    }
                }
            }
        }
        return n;
    }

    private static SceneObject Cell(FontAsset font)
    {
        // Made without a parent, so the template stays off the canvas; its clones are given a
        // place there.
        var cell = Box("cell", null, 0, 0, CellWidth, Row, new Color(0.85f, 0.88f, 0.92f, 1f));
        // the grid list places its cells by a centred pivot
        cell.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var label = Rect("label", cell.rectTransform, 0, 0, 0, 0);
        label.anchorMin = Vector2.Zero;
        label.anchorMax = Vector2.One;
        label.pivot = new Vector2(0.5f, 0.5f);
        // With stretched anchors a negative size is a margin: the label is 24 narrower and 8 lower
        // than the cell, 256 by 52 here, leaving 12 at each side and 4 above and below.
        label.sizeDelta = new Vector2(-24, -8);
        var text = label.SceneObject.AddComponent<Text>();
        text.font = font;
        text.fontSize = 32;
        text.color = new Color(0.1f, 0.12f, 0.2f, 1f);
        text.alignment = TextAlignment.MiddleLeft;
        text.text = "Item";
        // a thin rule at the cell's foot, so rows stay apart
        var rule = Box("rule", cell.rectTransform, 0, 0, CellWidth, 2, new Color(0.5f, 0.55f, 0.6f, 1f));
        rule.rectTransform.anchorMin = rule.rectTransform.anchorMax = Vector2.Zero;
        return cell.SceneObject;
    }

    /// <summary>
    /// Positions by the lower left corner, since anchors and pivot are zero; callers that need
    /// another layout overwrite these afterwards. A null parent leaves the object at the root.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        if (parent is not null)
        {
            rt.SetParent(parent, worldPositionStays: false);
        }
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    private static Image Box(string name, Transform? parent, float x, float y, float w, float h, Color color)
    {
        var image = Rect(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }
}
