/*
 * Checks how world sprites reach the draw list: their order, culling, quad geometry, tint and
 * batching, and the camera's conversions between screen and world points. A typical test builds a
 * WorldScene, adds sprites, calls Frame, and then reads results from the draw list or the camera's
 * drawn count. Changes to a sprite, material or camera are asserted only after another Frame. Draw
 * order is read back as names, or as the red channel of each quad's first vertex where canvases
 * take part. The conversion test needs no frame, because it questions the camera directly.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class WorldDrawingTests
{
    /// <summary>
    /// Each row lists its sprites in the expected order, and the test creates them in that same
    /// order. Rows therefore agree with creation order too; the separate test with shuffled
    /// creation shows that the keys decide.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        // name:layer:order:z, drawn in the expected order
        { "layer beats order", ["b:0:9:0", "a:1:-5:0"] },
        { "order beats depth", ["a:0:1:-3", "b:0:2:5"] },
        { "far (larger z) before near at equal order", ["a:0:0:2", "b:0:0:1"] },
        { "depth across layers does not matter", ["a:0:0:-4", "b:1:0:4"] },
        { "creation order breaks full ties", ["a:0:0:0", "b:0:0:0", "c:0:0:0"] },
        { "negative orders", ["a:0:-2:0", "b:0:-1:0", "c:0:0:0"] },
    };

    [Theory, MemberData(nameof(Orders))]
    public void Renderers_draw_by_layer_then_order_then_depth_then_creation(string why, string[] specs)
    {
        _ = why;
        // The name is added again for each row, so the rows rely on a repeat being accepted and on
        // this layer sorting after the default one.
        int front = SortingLayer.Add("WorldDrawingTests.Front");
        using var scene = new WorldScene();
        var names = new string[specs.Length];
        for (int i = 0; i < specs.Length; i++)
        {
            var p = specs[i].Split(':');
            names[i] = p[0];
        }
        var expected = (string[])names.Clone();
        // with the camera at z -10 looking along +z, a larger z is farther away
        for (int i = 0; i < specs.Length; i++)
        {
            var p = specs[i].Split(':');
            float z = float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture);
            // Only "1" in the layer field selects the front layer; any other text falls back to
            // the default. In "layer beats order", b has order 9 on the default layer and still
            // precedes a, which has order -5 in front.
            scene.Sprite(p[0], 0f, 0f, z, int.Parse(p[2]), p[1] == "1" ? front : SortingLayer.DefaultId);
        }
        scene.Frame();
        // Names are handed over in creation order, as in the other DrawOrder calls here, while
        // expected is a separate copy of the array.
        Assert.Equal(expected, scene.DrawOrder(names));
    }

    [Fact]
    public void Sorting_does_not_follow_creation_when_keys_say_otherwise()
    {
        using var scene = new WorldScene();
        // Created first but nearer (9 units from a camera at z -10, against 13 for "far"), so it
        // has to move behind "far" in the list.
        scene.Sprite("near", 0f, 0f, z: -1f);
        scene.Sprite("far", 0f, 0f, z: 3f);
        scene.Sprite("top", 0f, 0f, order: 1);
        scene.Frame();
        Assert.Equal(["far", "near", "top"], scene.DrawOrder("near", "far", "top"));
    }

    /// <summary>
    /// Columns are screen width, screen height, orthographic half-height, then camera x and y.
    /// Wide, tall and square screens are covered, since the horizontal extent depends on the aspect
    /// ratio.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Views => new()
    {
        { 800, 600, 5f, 0f, 0f },
        { 1920, 1080, 5f, 3.5f, -2f },
        { 1080, 1920, 8.5f, -20f, 7f },
        { 1000, 1000, 3.01f, 0.25f, 0.25f },
    };

    [Theory, MemberData(nameof(Views))]
    public void Screen_and_world_points_map_both_ways(int width, int height, float size, float cx, float cy)
    {
        using var scene = new WorldScene(width, height, size);
        scene.Camera.Transform.LocalPosition = new Vector3(cx, cy, -10f);
        var cam = scene.Camera;

        // the screen's centre sees the camera's position, and the top edge lies size units above it
        Assert.Equal(new Vector3(width / 2f, height / 2f, 10f), cam.WorldToScreenPoint(new Vector3(cx, cy, 0f)), Near);
        // The third argument is distance along the view, not world z: 10 units from a camera at z
        // -10 lands on z 0.
        Assert.Equal(new Vector3(cx, cy + size, 0f), cam.ScreenToWorldPoint(width / 2f, height, 10f), Near);
        // Half the visible width is size × width / height, for example 5 × 800 / 600 = 6.667.
        Assert.Equal(new Vector3(cx + size * width / height, cy, 0f), cam.ScreenToWorldPoint(width, height / 2f, 10f), Near);
        // The last point has y 871.25, above the top of an 800×600 screen, so the round trip must
        // not clamp to the screen. Its depth of 3 shows that distance survives as well.
        foreach (var p in new[] { new Vector3(0, 0, 10), new Vector3(width, height, 10), new Vector3(13.5f, 871.25f, 3f) })
        {
            Assert.Equal(p, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(p)), Near);
        }
        var view = cam.WorldViewRect();
        Assert.Equal(2f * size, view.height, 3);
        Assert.Equal(2f * size * width / height, view.width, 3);
        // the matrix form agrees with the point form
        var w = new Vector3(cx + 1.25f, cy - 0.5f, 2f);
        Assert.Equal(cam.WorldToScreenPoint(w), Vector3.Transform(w, cam.WorldToScreenMatrix()), Near);
        // a ray through a screen point runs along the view and passes the point's world position
        var ray = cam.ScreenPointToRay(new Vector2(10f, 20f));
        Assert.Equal(Vector3.UnitZ, ray.direction, Near);
        var at = cam.ScreenToWorldPoint(10f, 20f, 10f);
        // In an orthographic view every point on a ray shares its x and y, so the origin can be
        // compared with a point 10 units deep. The origin's z is left unchecked.
        Assert.Equal(at.X, ray.origin.X, 3);
        Assert.Equal(at.Y, ray.origin.Y, 3);
    }

    public static TheoryData<float, float, bool> Edges => new()
    {
        // the view of an 800×600 screen at size 5 is x ±6.667, y ±5; the sprite is 1×1 around its position
        { 0f, 0f, true },
        { 7.1f, 0f, true },       // overlaps the right edge by 0.067
        { 7.2f, 0f, false },      // lies wholly beyond it
        { 7.1667f, 0f, false },   // touches the edge from outside: nothing of it shows
        { 0f, -5.4f, true },
        { 0f, -5.6f, false },
        { -7.1f, 5.45f, true },   // a corner pokes in
    };

    /// <summary>
    /// A sprite reaches 0.5 from its position. At (-7.1, 5.45) its inner corner is (-6.6, 4.95),
    /// inside -6.667 and 5, so the whole quad is drawn.
    /// </summary>
    [Theory, MemberData(nameof(Edges))]
    public void Renderers_outside_the_view_are_skipped(float x, float y, bool drawn)
    {
        using var scene = new WorldScene();
        var r = scene.Sprite("s", x, y);
        scene.Frame();
        Assert.Equal(drawn ? 1 : 0, scene.Camera.DrawnRendererCount);
        Assert.Equal(drawn ? 4 : 0, scene.Runtime.DrawList.VertexCount);
        // Nothing moves before this second frame, so visibility must hold its value in a steady
        // scene.
        scene.Frame();
        Assert.Equal(drawn, r.isVisible);
    }

    [Fact]
    public void Moving_and_zooming_the_camera_changes_what_is_culled()
    {
        using var scene = new WorldScene();
        var far = scene.Sprite("far", 20f, 0f);
        scene.Frame();
        Assert.Equal(0, scene.Camera.DrawnRendererCount);
        // Half the width becomes 16 × 800 / 600 = 21.33, which takes in the sprite at x 20.
        scene.Camera.orthographicSize = 16f;
        scene.Frame();
        Assert.Equal(1, scene.Camera.DrawnRendererCount);
        scene.Camera.orthographicSize = 5f;
        // Back at size 5 the view spans x 11.33 to 24.67 around 18, so panning alone brings the
        // sprite in.
        scene.Camera.Transform.LocalPosition = new Vector3(18f, 0f, -10f);
        scene.Frame();
        Assert.Equal(1, scene.Camera.DrawnRendererCount);
        far.Enabled = false;
        scene.Frame();
        Assert.Equal(0, scene.Camera.DrawnRendererCount);
    }

    [Fact]
    public void Culling_mask_leaves_out_other_layers()
    {
        using var scene = new WorldScene();
        var hidden = scene.Sprite("hidden", 0f, 0f);
        // This is the scene object's layer, tested as a bit of the culling mask; it is separate
        // from the sorting layer that decides draw order.
        hidden.SceneObject.Layer = 5;
        scene.Sprite("shown", 0f, 0f);
        scene.Camera.cullingMask = ~(1 << 5);
        scene.Frame();
        Assert.Equal(["shown"], scene.DrawOrder("hidden", "shown"));
    }

    [Fact]
    public void Sprite_quad_follows_pivot_flip_and_pixels_per_unit()
    {
        using var scene = new WorldScene(800, 600, 3f); // 100 pixels per world unit
        var texture = new Texture(64, 32, new byte[64 * 32 * 4]);
        // 64×32 texels at 32 per unit make a 2×1 quad. With the pivot at the lower left, it
        // extends right and up from the object's position.
        var sprite = new Sprite(texture, new Rect(0, 0, 64, 32), pivot: new Vector2(0f, 0f), pixelsPerUnit: 32f);
        var r = scene.Sprite("s", 1f, 1f, sprite: sprite);
        scene.Frame();
        var v = scene.Runtime.DrawList.Vertices;
        // 2×1 units from the pivot at the lower left: screen x 500..700, y 400..500
        Assert.Equal(new Vector2(500f, 400f), v[0].Position, NearV2);
        Assert.Equal(new Vector2(700f, 500f), v[2].Position, NearV2);
        Assert.Equal(new Vector2(0f, 0f), v[0].Uv);
        Assert.Equal(new Bounds(new Vector3(2f, 1.5f, 0f), new Vector3(2f, 1f, 0f)), r.bounds);

        // Flipping keeps the first vertex at the lower left of the mirrored quad and swaps the U
        // coordinates instead, so vertex 0 moves to x 300 and carries U 1.
        r.flipX = true;
        scene.Frame();
        v = scene.Runtime.DrawList.Vertices;
        // mirrored about the object's origin: x 300..500, the texture's left edge now on the right
        Assert.Equal(new Vector2(300f, 400f), v[0].Position, NearV2);
        Assert.Equal(1f, v[0].Uv.X);
        Assert.Equal(0f, v[2].Uv.X);
    }

    [Fact]
    public void Material_tint_multiplies_the_sprite_colour_and_material_gives_an_own_copy()
    {
        using var scene = new WorldScene();
        var shared = new Material(MaterialEffects.DefaultShader) { Name = "tiles" };
        var a = scene.Sprite("a", 0f, 0f);
        var b = scene.Sprite("b", 0f, 0f, order: 1);
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // White sprite colours leave the product equal to the material's tint, so 0.5 becomes
        // 127.5 and is expected as 128.
        a.color = Color.white;
        b.color = Color.white;
        shared.color = new Color(1f, 0.5f, 0f, 1f);
        scene.Frame();
        var v = scene.Runtime.DrawList.Vertices;
        Assert.Equal(new Color32(255, 128, 0, 255), v[0].Color);
        Assert.Equal(new Color32(255, 128, 0, 255), v[4].Color);
        // both share texture and material: one draw call
        Assert.Equal(1, scene.Runtime.DrawList.CommandCount);

        // Reading material has a side effect: it gives b its own copy, which later reads and
        // sharedMaterial then return. Sprite a keeps the shared one.
        var own = b.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, b.material);
        Assert.Same(own, b.sharedMaterial);
        own.color = Color.white;
        scene.Frame();
        v = scene.Runtime.DrawList.Vertices;
        Assert.Equal(new Color32(255, 128, 0, 255), v[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[4].Color);
        // The texture is still common to both, but two different materials can't share a draw
        // call.
        Assert.Equal(2, scene.Runtime.DrawList.CommandCount);
    }

    [Fact]
    public void Cameras_draw_by_depth_before_overlay_canvases_and_camera_canvases_draw_with_their_camera()
    {
        using var scene = new WorldScene();
        var uiObj = new SceneObject("UICamera");
        var ui = uiObj.AddComponent<Camera>();
        ui.pixelSpace = true;
        ui.depth = 10f;
        scene.Camera.depth = 0f;

        // Order -100 is far below the camera canvas's 5, yet this canvas must come last while the
        // UI camera is on, because overlays follow the camera passes.
        var overlay = MakeCanvas("overlay", RenderMode.ScreenSpaceOverlay, null, order: -100, red: 10);
        var camCanvas = MakeCanvas("camera canvas", RenderMode.ScreenSpaceCamera, ui, order: 5, red: 20);
        // a renderer in the UI camera's view (pixel space) at the canvas's order draws over it; one below, under it
        var above = scene.Sprite("above", 400f, 300f, order: 5);
        above.color = new Color(30 / 255f, 1f, 1f, 1f);
        var below = scene.Sprite("below", 400f, 300f, order: 4);
        below.color = new Color(40 / 255f, 1f, 1f, 1f);
        above.SceneObject.Layer = 5;
        below.SceneObject.Layer = 5;
        // The two masks are complements, so each sprite belongs to exactly one camera and appears
        // once.
        ui.cullingMask = 1 << 5;
        scene.Camera.cullingMask = ~(1 << 5);
        var world = scene.Sprite("world", 0f, 0f);
        world.color = new Color(50 / 255f, 1f, 1f, 1f);
        scene.Frame();

        // World pass: 50. UI camera pass: sprite 40 at order 4, canvas 20 at order 5, then sprite
        // 30, which wins the tie at 5. The overlay's 10 closes the list.
        Assert.Equal(new byte[] { 50, 40, 20, 30, 10 }, Reds(scene.Runtime.DrawList));
        _ = overlay;
        _ = camCanvas;

        // a canvas whose camera is switched off draws as an overlay
        ui.Enabled = false;
        scene.Frame();
        // Sprites 30 and 40 vanish because only the disabled camera's mask includes their layer.
        // Both canvases are now overlays and sort by order, -100 before 5.
        Assert.Equal(new byte[] { 50, 10, 20 }, Reds(scene.Runtime.DrawList));
    }

    /// <summary>
    /// Gives the tags in draw order by sampling one vertex per quad; an element with any other
    /// vertex count would shift every later reading.
    /// </summary>
    private static byte[] Reds(DrawList list)
    {
        // every sprite and every image here is one quad of four vertices
        var reds = new List<byte>();
        for (int i = 0; i < list.VertexCount; i += 4)
        {
            reds.Add(list.Vertices[i].Color.r);
        }
        return reds.ToArray();
    }

    /// <summary>
    /// Builds a canvas whose only visible content is one child image, so it adds a single quad.
    /// Dividing red by 255 lets the same byte come back from the vertex colour.
    /// </summary>
    private static Canvas MakeCanvas(string name, RenderMode mode, Camera? camera, int order, byte red)
    {
        var obj = new SceneObject(name, new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = mode;
        canvas.worldCamera = camera;
        canvas.sortingOrder = order;
        // on the default layer, outside the UI camera's mask: a canvas names its camera, the mask picks renderers
        var child = new SceneObject(name + " box", new RectTransform());
        child.Transform.SetParent(obj.Transform, false);
        var image = child.AddComponent<Image>();
        image.color = new Color(red / 255f, 1f, 1f, 1f);
        ((RectTransform)child.Transform).sizeDelta = new Vector2(50f, 50f);
        return canvas;
    }

    private static readonly Vector3Comparer Near = new();
    private static readonly Vector2Comparer NearV2 = new();

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The tolerance is absolute and serves both pixels and world units, so it absorbs float
        /// rounding but not a visible shift.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal may differ in their bits, so a constant is the simple way to
        /// give them equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        public int GetHashCode(Vector2 v) => 0;
    }
}
