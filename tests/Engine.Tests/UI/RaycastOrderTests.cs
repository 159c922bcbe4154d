/*
 * Checks which objects a raycast through the event system reports and in what order, front first.
 * The tests build overlapping boxes, run a frame so that layout and sorting take effect, then
 * compare the names of the hits at a chosen point. FixedRaycaster stands in for a raycaster of the
 * world, so hits from a camera can be ranked against hits from canvases without any world
 * geometry.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastOrderTests
{
    /// <summary>
    /// Reduces the hits to object names in the order given. It expects each hit to carry an object
    /// and fails on one that does not.
    /// </summary>
    private static string[] Names(List<RaycastResult> hits)
    {
        var names = new string[hits.Count];
        for (int i = 0; i < hits.Count; i++)
        {
            names[i] = hits[i].gameObject!.Name;
        }
        return names;
    }

    [Fact]
    public void Hits_come_front_first_within_a_canvas_and_across_canvases()
    {
        using var scene = new UiScene();
        var popup = scene.MakeCanvas("Popup", 200);
        var back = UiScene.Box("back", scene.Canvas.Transform, 0, 0, 300, 300);
        UiScene.Box("child", back.Transform, 10, 10, 100, 100);
        UiScene.Box("sibling", scene.Canvas.Transform, 50, 50, 100, 100);
        UiScene.Box("dialog", popup.Transform, 0, 0, 100, 100);
        scene.Frames(1);

        // The point (60, 60) lies in all four boxes. A higher canvas order comes first; within a
        // canvas a later sibling beats an earlier one together with its children, and a child
        // beats its parent.
        Assert.Equal(new[] { "dialog", "sibling", "child", "back" }, Names(scene.RaycastAt(60, 60)));

        // Below the main canvas, the dialog drops behind all of its boxes, while the order among
        // those stays the same.
        popup.sortingOrder = -1;
        scene.Frames(1);
        Assert.Equal(new[] { "sibling", "child", "back", "dialog" }, Names(scene.RaycastAt(60, 60)));
    }

    [Fact]
    public void Hits_skip_what_cannot_be_hit()
    {
        using var scene = new UiScene();
        // All boxes below overlap this one near the origin, so whatever is skipped lets the ray
        // through to "base".
        UiScene.Box("base", scene.Canvas.Transform, 0, 0, 500, 500);
        UiScene.Box("ghost", scene.Canvas.Transform, 0, 0, 100, 100).raycastTarget = false;
        var passive = UiScene.Box("passive", scene.Canvas.Transform, 0, 0, 100, 100);
        var group = passive.SceneObject.AddComponent<CanvasGroup>();
        // Switches off hits through the group, although the graphic's own raycastTarget is left
        // alone.
        group.blocksRaycasts = false;
        var hidden = UiScene.Box("hidden", scene.Canvas.Transform, 0, 0, 100, 100);
        hidden.Enabled = false;
        // The mask is 40x40 while its child is 100x100, so the child covers both test points but
        // shows only at (20, 20).
        var view = UiScene.Rect("view", scene.Canvas.Transform, 0, 0, 40, 40);
        view.SceneObject.AddComponent<RectMask2D>();
        UiScene.Box("clipped", view, 0, 0, 100, 100);
        var faded = UiScene.Box("faded", scene.Canvas.Transform, 0, 0, 100, 100);
        faded.color = new Engine.Mathematics.Color(1, 1, 1, 0);
        scene.Frames(1);

        // an invisible graphic still catches the pointer; a masked one only inside its mask
        Assert.Equal(new[] { "faded", "base" }, Names(scene.RaycastAt(60, 60)));
        Assert.Equal(new[] { "faded", "clipped", "base" }, Names(scene.RaycastAt(20, 20)));
    }

    [Fact]
    public void A_camera_in_front_wins_over_a_canvas_order_and_a_world_raycaster_sits_behind_overlays()
    {
        using var scene = new UiScene();
        UiScene.Box("ui", scene.Canvas.Transform, 0, 0, 100, 100);
        var worldCam = new SceneObject("WorldCamera").AddComponent<Camera>();
        var world = new SceneObject("World").AddComponent<FixedRaycaster>();
        world.Camera = worldCam;
        world.Hit = new SceneObject("tile");
        scene.Frames(1);

        // The canvas is still an overlay here, so it ranks ahead of the camera's hit.
        Assert.Equal(new[] { "ui", "tile" }, Names(scene.RaycastAt(50, 50)));

        var uiCam = new SceneObject("UICamera").AddComponent<Camera>();
        uiCam.pixelSpace = true;
        // With the canvas drawn by a camera, the cameras' depths decide. The world camera keeps
        // its default depth and ranks in front of -5, so the order turns round.
        uiCam.depth = -5;
        scene.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        scene.Canvas.worldCamera = uiCam;
        scene.Frames(1);
        Assert.Equal(new[] { "tile", "ui" }, Names(scene.RaycastAt(50, 50)));
    }

    [Fact]
    public void A_nested_canvas_reports_its_hits_in_its_roots_plane()
    {
        using var scene = new UiScene();
        var uiCam = new SceneObject("UICamera").AddComponent<Camera>();
        uiCam.pixelSpace = true;
        scene.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        scene.Canvas.worldCamera = uiCam;
        // Both hits must report this value as their distance: the nested canvas takes it from its
        // root instead of using a plane of its own.
        scene.Canvas.planeDistance = 40;
        // the nested canvas keeps its own settings (overlay, 100), which a nested canvas does not use
        var inner = UiScene.Rect("Inner", scene.Canvas.Transform, 0, 0, 200, 200).SceneObject.AddComponent<Canvas>();
        inner.SceneObject.AddComponent<GraphicRaycaster>();
        UiScene.Box("nested", inner.Transform, 0, 0, 100, 100);
        UiScene.Box("outer", scene.Canvas.Transform, 300, 300, 100, 100);
        scene.Frames(1);

        // Single also demands that the box is reported exactly once, though it could be reached
        // through both the nested canvas and its root.
        var nested = Assert.Single(scene.RaycastAt(50, 50), h => h.gameObject!.Name == "nested");
        var outer = Assert.Single(scene.RaycastAt(350, 350), h => h.gameObject!.Name == "outer");
        Assert.Equal((40f, 40f), (nested.distance, outer.distance));
    }

    /// <summary>A world raycaster that reports one object everywhere, seen by a camera.</summary>
    private sealed class FixedRaycaster : BaseRaycaster
    {
        public Camera? Camera;

        public SceneObject? Hit;

        public override Camera? eventCamera => Camera;

        /// <summary>
        /// Appends whatever the pointer's position is, without clearing what other raycasters have
        /// put in the list. The index is the count before the addition, so it equals the hit's
        /// place in that list.
        /// </summary>
        public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList) =>
            resultAppendList.Add(new RaycastResult { gameObject = Hit, module = this, distance = 5f, index = resultAppendList.Count, worldPosition = new Vector3(1, 2, 0) });
    }
}
