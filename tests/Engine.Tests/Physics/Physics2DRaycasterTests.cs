using System.Numerics;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Rendering;
using Engine.Tests.UI;

namespace Engine.Tests.Physics;

public class Physics2DRaycasterTests
{
    [Fact]
    public void World_hits_follow_the_UI_hits_ordered_like_their_drawing_with_world_positions()
    {
        using var scene = new UiScene(800, 600);
        var ui = new SceneObject("UI camera").AddComponent<Camera>();
        ui.pixelSpace = true;
        ui.depth = 10f;
        scene.Canvas.renderMode = Engine.UI.RenderMode.ScreenSpaceCamera;
        scene.Canvas.worldCamera = ui;
        UiScene.Box("button", scene.Canvas.Transform, 350, 250, 100, 100);
        var camObj = new SceneObject("World camera");
        camObj.Transform.LocalPosition = new Vector3(10f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 3f; // 100 pixels a unit
        // a world camera in front of the UI's still reports its hits after the UI's
        cam.depth = 50f;
        camObj.AddComponent<Physics2DRaycaster>();
        Entity("low", new Vector3(10f, 0f, 2f), order: 1);
        Entity("high", new Vector3(10.2f, 0f, 5f), order: 7);
        Entity("near", new Vector3(9.9f, 0f, 1f), order: 1);
        Entity("far away", new Vector3(14f, 0f, 0f), order: 9);
        scene.Frames(2);

        var hits = scene.RaycastAt(400, 300);
        var names = hits.ConvertAll(h => h.gameObject!.Name);
        Assert.Equal(["button", "high", "near", "low"], names);
        // the pointer at the screen centre is at the camera's x and y, on each collider's own plane
        Assert.Equal(new Vector3(10f, 0f, 5f), hits[1].worldPosition);
        Assert.Equal(15f, hits[1].distance, 3);
        Assert.Equal(new Vector3(10f, 0f, 1f), hits[2].worldPosition);

        scene.Frame(400, 300, false);
        Assert.True(scene.Events.IsPointerOverUI());
        scene.Canvas.Enabled = false;
        scene.Frames(2);
        scene.Frame(400, 300, false);
        Assert.True(scene.Events.IsPointerOverGameObject());
        Assert.False(scene.Events.IsPointerOverUI());
    }

    private static void Entity(string name, Vector3 position, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = WorldScene.Square;
        r.sortingOrder = order;
    }
}
