/*
 * Runs a seeded random walk of drags, jumps and timed moves over a 600-item grid list and checks
 * the geometry of its cells after each step. The theory picks one action per step, lets frames
 * pass, then hands the list to Check. Check derives the lattice from the first cell shown, so it
 * needs no knowledge of the scroll offset. It compares the other cells with that lattice and then
 * looks for items that should be in view but have no cell.
 */
using System.Numerics;
using static Framework.UI.UITableView2;

namespace Client.Tests.UI.Lists;

/// <summary>
/// Whatever a user or a script does to a grid list (drags both ways, jumps, timed moves, scrolls through rows), the
/// cells it shows must stay on one lattice (each index where its row and column put it) and must cover every place
/// of the viewport that some item occupies.
/// </summary>
public class UITableView2LayoutTests
{
    /// <summary>
    /// Axis, start corner, cells per row and random seed; the fixed seed makes a failing walk
    /// repeat step for step.
    /// </summary>
    public static TheoryData<Axis, Corner, int, int> Cases => new()
    {
        { Axis.Vertical, Corner.LeftTop, 1, 1 },
        { Axis.Vertical, Corner.LeftTop, 3, 2 },
        { Axis.Vertical, Corner.RightBottom, 2, 3 },
        { Axis.Horizontal, Corner.LeftTop, 1, 4 },
        { Axis.Horizontal, Corner.LeftBottom, 3, 5 },
        { Axis.Horizontal, Corner.RightTop, 2, 6 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Shown_cells_stay_on_their_lattice_and_cover_the_viewport(Axis axis, Corner corner, int unit, int seed)
    {
        using var f = new GridFixture(axis, corner, unit);
        const int count = 600;
        f.List.SetData(count);
        f.Scene.Frames(2);
        var random = new Random(seed);
        bool vertical = axis == Axis.Vertical;
        for (int step = 0; step < 40; step++)
        {
            string what;
            // Draws 0 to 6: drags take two of the seven values, and 4 falls to the default branch.
            switch (random.Next(7))
            {
                case 5:
                    what = "to the end";
                    f.List.SetIndex(count);
                    break;
                case 6:
                    what = "to the start";
                    f.List.MoveTo(0, 0.2f);
                    // At 60 frames a second 0.2 s is 12 frames, so 14 let the move finish.
                    f.Scene.Frames(14);
                    break;
                case 0:
                case 1:
                    float length = random.Next(-280, 281);
                    what = "drag " + length;
                    // A positive length drags up on a vertical list and left on a horizontal one.
                    f.Scene.Drag(vertical ? new Vector2(0, length) : new Vector2(-length, 0), frames: 14);
                    break;
                case 2:
                    float to = (float)(random.NextDouble() * count);
                    what = "set index " + to;
                    f.List.SetIndex(to);
                    break;
                case 3:
                    float target = (float)(random.NextDouble() * count);
                    what = "move to " + target;
                    f.List.MoveTo(target, 0.2f);
                    f.Scene.Frames(14);
                    break;
                default:
                    float near = Math.Clamp(f.List.baseIndex + random.Next(-20, 21), 0, count - 1);
                    what = "near index " + near;
                    f.List.NearIndex(near);
                    break;
            }
            f.Scene.Frames(40);
            Check(f, count, unit, vertical, corner, $"step {step} ({what})");
        }
    }

    private static void Check(GridFixture f, int count, int unit, bool vertical, Corner corner, string when)
    {
        var shown = f.Rendered();
        Assert.True(shown.Length > 0, $"{when}: nothing shown");
        // one step along a row and one row further, in the viewport's space (y up)
        float cx = corner is Corner.RightTop or Corner.RightBottom ? -1 : 1;
        float cy = corner is Corner.LeftBottom or Corner.RightBottom ? 1 : -1;
        var along = vertical ? new Vector2(100 * cx, 0) : new Vector2(0, 100 * cy);
        var across = vertical ? new Vector2(0, 100 * cy) : new Vector2(100 * cx, 0);
        int r = shown[0];
        // Walks back from a shown cell to where item 0 would be. With unit 3, item 7 is in row 2,
        // column 1, so two rows and one column are taken off.
        var origin = f.InView(r) - (r / unit) * across - (r % unit) * along;
        foreach (int i in shown)
        {
            var expected = origin + (i / unit) * across + (i % unit) * along;
            Assert.True(Vector2.Distance(expected, f.InView(i)) < 0.01f, $"{when}: cell {i} at {f.InView(i)}, its lattice place is {expected}");
        }
        for (int i = 0; i < count; i++)
        {
            var c = origin + (i / unit) * across + (i % unit) * along;
            // Cells reach 50 from their centre. The half-unit slack leaves out cells that only
            // touch an edge: c.X = -50 gives 0, which is not above 0.5.
            bool inside = c.X + 50 > 0.5f && c.X - 50 < 299.5f && c.Y + 50 > -299.5f && c.Y - 50 < -0.5f;
            if (inside)
            {
                Assert.True(f.List.GetCell(i) is not null, $"{when}: item {i} would be in view at {c} but has no cell (shown: {string.Join(",", shown)})");
            }
        }
    }
}
