/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a local
 * rect and world corners, and how screen points map back into that rect. Every test builds its own
 * UiScene, whose canvas fills the given screen size, then places rects below it with UiScene.Rect,
 * which starts them at the parent's lower-left corner. Results are read straight after the
 * properties are written, with no frame in between, so layout has to be current on read. Two
 * theory tables supply the cases for placement and for screen mapping; the other tests write one
 * property and watch what follows from it.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the local rect starts at minus pivot times
    /// size. For the header bar the span is 800x0, so the size is 800x60 and the rect starts at
    /// (-400, -60). Its pivot sits at the anchor point (400, 400) plus (0, -20), which is (400,
    /// 380), and that puts the world corner at (0, 320).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> local rect, world lower-left corner
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), new(350, 175) },       // centred in a 800x400 parent at (0,0)
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-400, -200, 800, 400), new(0, 0) },                   // stretched over the parent
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -40), new Rect(-350, -180, 700, 360), new(50, 20) },               // stretched with a 50/20 margin
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(200, 100), new Rect(-200, -100, 200, 100), new(590, 290) },                      // top-right corner, inset 10
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(0, 60), new Rect(-400, -60, 800, 60), new(0, 320) },                            // a header bar along the top
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expectedLocal, Vector2 expectedCorner)
    {
        using var scene = new UiScene(800, 400);
        scene.Frames(1);
        var rt = UiScene.Rect("r", scene.Canvas.Transform, 0, 0, 0, 0);
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;

        // The local rect is measured from the pivot, so anchoredPosition has no part in it and
        // shows up in the world corners below.
        Assert.Equal(expectedLocal, rt.rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(expectedCorner.X, corners[0].X, 3);
        Assert.Equal(expectedCorner.Y, corners[0].Y, 3);
        // Corner 0 is the lower left and corner 2 lies on the right edge, so their X values differ
        // by the rect's width while the canvas is unscaled.
        Assert.Equal(expectedCorner.X + expectedLocal.width, corners[2].X, 3);
    }

    [Fact]
    public void Local_position_is_the_pivot_in_the_parent_and_writing_it_moves_the_anchored_position()
    {
        using var scene = new UiScene(800, 400);
        scene.Frames(1);
        var parent = UiScene.Rect("p", scene.Canvas.Transform, 0, 0, 400, 200);
        var rt = UiScene.Rect("c", parent, 0, 0, 50, 50);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(10, 20);

        // the parent's pivot is its lower left, so its centre lies at (200, 100) of its local space
        Assert.Equal(new Vector3(210, 120, 0), rt.LocalPosition);
        // The anchor point (200, 100) is subtracted from the new position, which leaves an
        // anchored position of zero. Z has no counterpart in the two-component anchoredPosition
        // and must survive by itself.
        rt.LocalPosition = new Vector3(200, 100, 3);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Assert.Equal(3f, rt.LocalPosition.Z);

        // Position is in world space. The parent's corner lies at the world origin, so (250, 150)
        // less the anchor point (200, 100) gives (50, 50).
        rt.Position = new Vector3(250, 150, 0);
        Assert.Equal(new Vector2(50, 50), rt.anchoredPosition);
    }

    [Fact]
    public void Offsets_move_the_edges_and_follow_a_resized_parent()
    {
        using var scene = new UiScene(800, 400);
        scene.Frames(1);
        var parent = UiScene.Rect("p", scene.Canvas.Transform, 0, 0, 400, 200);
        var rt = UiScene.Rect("c", parent, 0, 0, 0, 0);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // Clearing x and y leaves the size alone to be compared: 400 - 10 - 30 = 360 wide and 200
        // - 20 - 40 = 140 high.
        Assert.Equal(new Rect(0, 0, 360, 140), rt.rect with { x = 0, y = 0 });

        // With stretched anchors a wider parent widens the child: 500 less the same 40 of margins
        // is 460. The version must change with it, so that a reader holding the old number can
        // tell the rect is stale.
        int version = rt.RectVersion;
        parent.sizeDelta = new Vector2(500, 300);
        Assert.Equal(460, rt.rect.width, 3);
        Assert.NotEqual(version, rt.RectVersion);

        version = rt.RectVersion;
        // Moving the parent shifts the child in the world but leaves its local rect as it was, so
        // the version has to stay put.
        parent.anchoredPosition = new Vector2(5, 5);
        Assert.Equal(version, rt.RectVersion);
    }

    [Fact]
    public void A_plain_object_turned_into_a_rect_keeps_its_place()
    {
        using var scene = new UiScene(800, 400);
        var obj = new SceneObject("plain");
        obj.Transform.SetParent(scene.Canvas.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = new Vector3(30, 40, 0);
        // The plain transform had no anchors, so the RectTransform has to arrive at values that
        // reproduce the local position set before.
        var rt = obj.UseTransform<RectTransform>();
        Assert.Equal(new Vector3(30, 40, 0), rt.LocalPosition);
    }

    /// <summary>
    /// A screen point is divided by the canvas scale and then taken relative to the pivot at (150,
    /// 125). At scale 2, x = 201 becomes 100.5, which is 49.5 left of the pivot.
    /// </summary>
    public static TheoryData<float, float, float, bool, Vector2> ScreenPoints => new()
    {
        // screen x, y, canvas scale, inside, local point (rect is 100x50 at canvas (100, 100), pivot centre)
        { 150, 125, 1, true, new(0, 0) },
        { 100, 100, 1, true, new(-50, -25) },     // lower-left edge counts as inside
        { 200, 125, 1, false, new(50, 0) },       // right edge is outside
        { 300, 250, 2, true, new(0, 0) },         // a 2x canvas doubles every screen distance
        { 201, 250, 2, true, new(-49.5f, 0) },
    };

    [Theory, MemberData(nameof(ScreenPoints))]
    public void Screen_points_map_into_a_rect_through_the_canvas_scale(float sx, float sy, float scale, bool inside, Vector2 local)
    {
        using var scene = new UiScene(1000, 600);
        var scaler = scene.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = scale;
        scene.Frames(1);
        var rt = UiScene.Rect("r", scene.Canvas.Transform, 100, 100, 100, 50);
        // Changing the pivot alone would shift the rect, so the anchored position moves by half
        // the size as well and the rect still spans (100, 100) to (200, 150).
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(150, 125);

        // True here means that the point could be mapped, not that it lies inside: the case on the
        // right edge expects true here and false from the containment check below.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(sx, sy), null, out var p));
        Assert.Equal(local.X, p.X, 3);
        Assert.Equal(local.Y, p.Y, 3);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(sx, sy), null));
    }

    [Fact]
    public void Raycast_padding_shrinks_or_grows_the_hit_rect()
    {
        using var scene = new UiScene(1000, 600);
        scene.Frames(1);
        var rt = UiScene.Rect("r", scene.Canvas.Transform, 100, 100, 100, 100);
        // The point lies 5 units inside the left edge at x = 100. A first padding component of 10
        // moves that edge to 110 and drops the point, while -10 moves it to 90 and lets x = 95 in.
        var p = new Vector2(105, 150);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, p, null, new Vector4(0, 0, 0, 0)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, p, null, new Vector4(10, 0, 0, 0)));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(95, 150), null, new Vector4(-10, 0, 0, 0)));
    }
}
