/*
 * Works out rects, positions and world matrices from anchors by plain recursion, keeping nothing,
 * and compares them with the values the transforms report. A case builds the Layout, reads all of
 * it so that the values are held, applies one named change, and compares again. Most changes are
 * followed by no frame, so the transforms must notice by themselves that a value is out of date.
 * Reading before the change is essential: without it there would be nothing stale to find.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Rects, anchor-derived positions and world rects are kept between reads; after any change of a laid-out tree whose
/// values have all been read once, every rect must agree with one worked out from the anchors up from the canvas.
/// </summary>
public class RectCacheTests
{
    /// <summary>canvas → panel (stretched, inset) → row (top band) → cell (right half), plus a fixed box elsewhere.</summary>
    private sealed class Layout
    {
        public Layout(UiScene scene)
        {
            Panel = UiScene.Rect("panel", scene.Canvas.Transform, 0, 0, 0, 0);
            // On a 1000x600 canvas the panel comes to 960x580, the row to 950x80 and the cell to
            // 475x80. The pivots differ on purpose, so that mixing up pivot and anchor terms
            // shows.
            Panel.anchorMin = Vector2.Zero;
            Panel.anchorMax = Vector2.One;
            Panel.sizeDelta = new Vector2(-40, -20);
            Panel.pivot = new Vector2(0.5f, 0.5f);
            Row = UiScene.Rect("row", Panel, 0, 0, 0, 0);
            Row.anchorMin = new Vector2(0, 1);
            Row.anchorMax = Vector2.One;
            Row.pivot = new Vector2(0.5f, 1);
            Row.sizeDelta = new Vector2(-10, 80);
            Cell = UiScene.Rect("cell", Row, 0, 0, 0, 0);
            Cell.anchorMin = new Vector2(0.5f, 0);
            Cell.anchorMax = Vector2.One;
            Cell.pivot = new Vector2(0.25f, 0.75f);
            Cell.anchoredPosition = new Vector2(3, -4);
            Box = UiScene.Rect("box", scene.Canvas.Transform, 600, 300, 200, 120);
        }

        public RectTransform Panel { get; }
        public RectTransform Row { get; }
        public RectTransform Cell { get; }
        public RectTransform Box { get; }

        /// <summary>
        /// Parents stand before their children, and the box is in no way part of the chain until a
        /// change moves the row into it.
        /// </summary>
        public RectTransform[] All => [Panel, Row, Cell, Box];
    }

    /// <summary>
    /// Keyed by a description, since the theory passes only the name and looks the action up, and a
    /// failing case then says what was changed.
    /// </summary>
    private static readonly Dictionary<string, Action<UiScene, Layout>> Changes = new()
    {
        ["the top panel resized"] = (_, l) => l.Panel.sizeDelta = new Vector2(-200, -100),
        ["the top panel's anchors changed"] = (_, l) => l.Panel.anchorMax = new Vector2(0.5f, 1),
        ["a middle rect's pivot changed"] = (_, l) => l.Row.pivot = new Vector2(0, 0),
        ["a middle rect moved"] = (_, l) => l.Row.anchoredPosition = new Vector2(12, -30),
        ["a middle rect scaled to zero"] = (_, l) => l.Row.LocalScale = Vector3.Zero,
        ["a middle rect reparented under a smaller box, keeping its place"] = (_, l) => l.Row.SetParent(l.Box, worldPositionStays: true),
        ["a middle rect reparented under a smaller box, keeping its anchoring"] = (_, l) => l.Row.SetParent(l.Box, worldPositionStays: false),
        ["the screen resized"] = (s, l) =>
        {
            s.Runtime.Screen.SetSize(640, 480);
            // A frame has to run before the canvas takes on the new screen size.
            s.Frames(1);
        },
        ["a leaf destroyed"] = (_, l) => SceneObject.DestroyImmediate(l.Cell.SceneObject),
        ["a plain parent turned into a rect"] = (s, l) =>
        {
            // a plain object in the middle, later turned into a rect: its children lay out in the new rect
            var plain = new SceneObject("plain");
            // With a parent that is no rect, the cell's anchors have nothing to stretch over and
            // its size is zero. Once the parent is a rect of 100 by 100, the cell becomes 50 by
            // 100.
            plain.Transform.SetParent(l.Panel, worldPositionStays: false);
            l.Cell.SetParent(plain.Transform, worldPositionStays: false);
            // Moving the cell is a change in itself, so the values are read again. Otherwise the
            // switch to a rect would have no held values to make stale.
            Read(l);
            plain.UseTransform<RectTransform>();
        },
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory, MemberData(nameof(ChangeNames))]
    public void Rects_read_before_a_change_follow_it(string change)
    {
        using var scene = new UiScene(1000, 600);
        // Gives the canvas its size before the layout is built and read.
        scene.Frames(1);
        var layout = new Layout(scene);
        Read(layout);

        Changes[change](scene, layout);

        foreach (var rt in layout.All)
        {
            if (!rt.SceneObject.IsAlive)
            {
                // The destroyed leaf is skipped, but the transforms left behind are still
                // compared.
                continue;
            }
            AssertClose(ReferenceRect(rt), rt.rect, rt.Name + " rect");
            var world = ReferenceWorld(rt);
            AssertClose(ReferenceWorldRect(rt, world), rt.WorldRect(), rt.Name + " world rect");
            // The matrix's translation is where the pivot lies in the world, which is what
            // Position reports.
            Assert.True(Vector3.Distance(world.Translation, rt.Position) < 1e-3f, $"{rt.Name}: at {rt.Position}, expected {world.Translation}");
        }
    }

    [Fact]
    public void A_graphic_rebuilds_when_its_parent_becomes_a_rect()
    {
        using var scene = new UiScene(1000, 600);
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(scene.Canvas.Transform, worldPositionStays: false);
        var image = UiScene.Box("img", plain.Transform, 0, 0, 0, 0);
        // Stretched with no size of its own, so the image is as large as its parent, and nothing
        // at all under a plain one.
        image.rectTransform.anchorMax = Vector2.One;
        scene.Frames(1);
        int builds = image.MeshBuildCount;

        // a new rect transform is 100 by 100
        plain.UseTransform<RectTransform>();
        scene.Frames(1);

        Assert.Equal(new Vector2(100, 100), image.rectTransform.rect.size);
        // Compared with the earlier count, so the test does not depend on how many builds the
        // first frame made.
        Assert.True(image.MeshBuildCount > builds);
    }

    private static void Read(Layout layout)
    {
        foreach (var rt in layout.All)
        {
            if (rt.SceneObject.IsAlive)
            {
                // The results are dropped; the reads are made for their effect of filling the held
                // values.
                _ = rt.rect;
                _ = rt.WorldRect();
                _ = rt.LocalToWorldMatrix;
            }
        }
    }

    private static Rect ReferenceRect(RectTransform rt)
    {
        // A parent that is no rect, or none at all, counts as an empty rect, so the size is then
        // sizeDelta alone. This also ends the recursion at the canvas.
        var parent = rt.Parent is RectTransform p ? ReferenceRect(p) : default;
        var size = parent.size * (rt.anchorMax - rt.anchorMin) + rt.sizeDelta;
        // A rect is given relative to its pivot: the 960x580 panel with its pivot in the middle
        // starts at (-480, -290).
        return new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
    }

    private static Vector3 ReferenceLocalPosition(Transform t)
    {
        if (t is not RectTransform rt)
        {
            return t.LocalPosition;
        }
        var p = rt.Parent is RectTransform parent ? ReferenceRect(parent) : default;
        // Takes the point at the pivot's share between the anchors, then adds the offset. For the
        // cell the row's rect starts at x -475 and is 950 wide: -475 + 950 * (0.5 + 0.5 * 0.25) +
        // 3 = 121.75. In y it is -80 + 80 * 0.75 - 4 = -24.
        float x = p.x + p.width * (rt.anchorMin.X + (rt.anchorMax.X - rt.anchorMin.X) * rt.pivot.X) + rt.anchoredPosition.X;
        float y = p.y + p.height * (rt.anchorMin.Y + (rt.anchorMax.Y - rt.anchorMin.Y) * rt.pivot.Y) + rt.anchoredPosition.Y;
        // Anchors say nothing about depth, so z is taken from the transform.
        return new Vector3(x, y, rt.LocalPosition.Z);
    }

    private static Matrix4x4 ReferenceWorld(Transform t)
    {
        // These matrices act on row vectors, so the factors apply from left to right: scale,
        // rotation, translation, then the parent's. Another order would scale or turn the offset.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(ReferenceLocalPosition(t));
        return t.Parent is null ? local : local * ReferenceWorld(t.Parent);
    }

    private static Rect ReferenceWorldRect(RectTransform rt, Matrix4x4 world)
    {
        var r = ReferenceRect(rt);
        Span<Vector3> c = [new(r.xMin, r.yMin, 0), new(r.xMin, r.yMax, 0), new(r.xMax, r.yMax, 0), new(r.xMax, r.yMin, 0)];
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        // All four corners are transformed before taking the extremes, because a rotation or a
        // negative scale can make any of them the outermost.
        foreach (var corner in c)
        {
            var w = Vector3.Transform(corner, world);
            xMin = MathF.Min(xMin, w.X);
            yMin = MathF.Min(yMin, w.Y);
            xMax = MathF.Max(xMax, w.X);
            yMax = MathF.Max(yMax, w.Y);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Allows a thousandth of a unit, since the two sides reach their floats by different steps.
    /// </summary>
    private static void AssertClose(Rect expected, Rect actual, string name) =>
        Assert.True(
            MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f
            && MathF.Abs(expected.width - actual.width) < 1e-3f && MathF.Abs(expected.height - actual.height) < 1e-3f,
            $"{name}: {actual}, expected {expected}");
}
