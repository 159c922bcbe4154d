using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>Renderers under a canvas (effects inside a window) draw where their canvas draws, among the canvases by sorting order.</summary>
public class CanvasRendererOrderTests
{
    public static TheoryData<string, string[], string[]> Orders => new()
    {
        // canvas:NAME:ORDER, nested:NAME:PARENT:ORDER:OVERRIDE, sprite:NAME:PARENT:ORDER; then the expected draw
        {
            "below, between and above the canvases",
            ["canvas:A:100", "canvas:B:4000", "canvas:C:5000", "sprite:p:A:103", "sprite:q:A:4500", "sprite:r:C:5003", "sprite:s:B:50"],
            ["world", "s", "A", "p", "B", "q", "C", "r"]
        },
        {
            "a canvas draws behind the renderers of its own order, whichever canvas they sit under",
            ["canvas:A:100", "canvas:B:100", "sprite:p:A:100", "sprite:q:B:99"],
            ["world", "q", "A", "B", "p"]
        },
        {
            "renderers keep their own order among themselves",
            ["canvas:A:100", "sprite:p:A:200", "sprite:q:A:150", "sprite:r:A:150"],
            ["world", "A", "q", "r", "p"]
        },
        {
            "a nested canvas without its own sorting draws at its root's order",
            ["canvas:A:100", "canvas:B:1000", "nested:N:A:3000:0", "sprite:p:N:2000", "sprite:q:N:500"],
            ["world", "A", "N", "q", "B", "p"]
        },
        {
            "a nested canvas that overrides sorting draws at its own order",
            ["canvas:A:100", "canvas:B:2000", "nested:N:A:3000:1", "sprite:p:N:3001", "sprite:q:N:2500"],
            ["world", "A", "B", "q", "N", "p"]
        },
        {
            "negative orders go under every canvas",
            ["canvas:A:0", "sprite:p:A:-1"],
            ["world", "p", "A"]
        },
    };

    [Theory, MemberData(nameof(Orders))]
    public void Renderers_under_overlay_canvases_draw_among_them_by_sorting_order(string why, string[] setup, string[] expected)
    {
        _ = why;
        using var scene = new CanvasScene(RenderMode.ScreenSpaceOverlay);
        scene.Build(setup);
        scene.Frame();
        Assert.Equal(expected, scene.DrawOrder());
    }

    [Theory, MemberData(nameof(Orders))]
    public void Renderers_under_camera_canvases_draw_among_them_in_their_camera_pass(string why, string[] setup, string[] expected)
    {
        _ = why;
        using var scene = new CanvasScene(RenderMode.ScreenSpaceCamera);
        // the world camera's mask takes every layer and the UI camera's only the UI layer, while the sprites stay on
        // the default layer: each is drawn once, by its canvas's camera
        scene.Build(setup);
        scene.Frame();
        Assert.Equal(expected, scene.DrawOrder());
    }

    [Fact]
    public void A_renderer_follows_its_canvas_into_the_overlay_pass_when_the_canvas_camera_is_off()
    {
        using var scene = new CanvasScene(RenderMode.ScreenSpaceCamera);
        scene.Build(["canvas:A:100", "sprite:p:A:103"]);
        var overlay = scene.Canvas("O", 200, RenderMode.ScreenSpaceOverlay);
        _ = overlay;
        scene.Frame();
        // the camera pass, then the overlay canvas over it
        Assert.Equal(["world", "A", "p", "O"], scene.DrawOrder());
        scene.UiCamera.Enabled = false;
        scene.Frame();
        Assert.Equal(["world", "A", "p", "O"], scene.DrawOrder());
        scene.Sprite("top", "A", 300);
        scene.Frame();
        Assert.Equal(["world", "A", "p", "O", "top"], scene.DrawOrder());
    }

    [Fact]
    public void Renderers_under_an_overlay_canvas_draw_with_no_camera_at_all()
    {
        using var scene = new CanvasScene(RenderMode.ScreenSpaceOverlay);
        scene.Build(["canvas:A:100", "canvas:B:300", "sprite:p:A:200"]);
        scene.WorldCamera.Enabled = false;
        scene.UiCamera.Enabled = false;
        scene.Frame();
        Assert.Equal(["A", "p", "B"], scene.DrawOrder());
    }

    [Fact]
    public void A_renderer_moves_between_the_world_and_a_canvas_as_its_parents_and_canvases_change()
    {
        using var scene = new CanvasScene(RenderMode.ScreenSpaceOverlay);
        scene.Build(["canvas:A:100", "canvas:B:200", "sprite:p:A:150"]);
        var p = scene.Renderers["p"];
        scene.Frame();
        Assert.Equal(["world", "A", "p", "B"], scene.DrawOrder());

        // out of the canvas it is a renderer of the world again, placed through the world camera (by its order there)
        p.Transform.SetParent(null, worldPositionStays: false);
        p.Transform.LocalPosition = Vector3.Zero;
        scene.Frame();
        Assert.Equal(["p", "world", "A", "B"], scene.DrawOrder());

        p.Transform.SetParent(scene.Canvases["B"].Transform, worldPositionStays: false);
        p.Transform.LocalPosition = new Vector3(400f, 300f, 0f);
        scene.Frame();
        Assert.Equal(["world", "A", "p", "B"], scene.DrawOrder());

        // a canvas switched off leaves its renderers to the world
        scene.Canvases["B"].Enabled = false;
        p.Transform.LocalPosition = Vector3.Zero;
        scene.Frame();
        Assert.Equal(["p", "world", "A"], scene.DrawOrder());
        // and on again takes them back (its corner of the screen shows the sprite's quarter at canvas point 0, 0)
        scene.Canvases["B"].Enabled = true;
        scene.Frame();
        Assert.Equal(["world", "A", "p", "B"], scene.DrawOrder());
    }

    [Fact]
    public void A_renderer_leaves_and_rejoins_a_canvas_with_its_parent()
    {
        using var scene = new CanvasScene(RenderMode.ScreenSpaceOverlay);
        scene.Build(["canvas:A:100", "canvas:B:200", "sprite:p:A:150"]);
        var p = scene.Renderers["p"];
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(scene.Canvases["A"].Transform, false);
        p.Transform.SetParent(holder.Transform, false);
        p.Transform.LocalPosition = Vector3.Zero;
        scene.Frame();
        Assert.Equal(["world", "A", "p", "B"], scene.DrawOrder());
        holder.Transform.SetParent(null, false);
        scene.Frame();
        Assert.Equal(["p", "world", "A", "B"], scene.DrawOrder());
        holder.Transform.SetParent(scene.Canvases["B"].Transform, false);
        scene.Frame();
        Assert.Equal(["world", "A", "p", "B"], scene.DrawOrder());
    }

    [Theory]
    [InlineData("overlay")]
    [InlineData("the UI camera")]
    [InlineData("the world camera")]
    [InlineData("a turned world camera")]
    public void A_renderer_under_a_canvas_is_placed_in_canvas_space_and_culled_by_the_screen(string drawnBy)
    {
        using var scene = new CanvasScene(drawnBy == "overlay" ? RenderMode.ScreenSpaceOverlay : RenderMode.ScreenSpaceCamera);
        if (drawnBy.Contains("world camera", StringComparison.Ordinal))
        {
            // a canvas seen through a camera of the world still lays out in screen pixels
            scene.UiCamera = scene.WorldCamera;
        }
        if (drawnBy == "a turned world camera")
        {
            // one that does not look along +z sorts what it sees by itself
            scene.WorldCamera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        }
        scene.Build(["canvas:A:100", "sprite:p:A:101", "sprite:off:A:101"]);
        // a 1×1 unit sprite scaled to 40 pixels, centred at canvas point (200, 150): screen pixels, y up
        var p = scene.Renderers["p"];
        p.Transform.LocalPosition = new Vector3(200f, 150f, 0f);
        p.Transform.LocalScale = new Vector3(40f, 40f, 1f);
        scene.Renderers["off"].Transform.LocalPosition = new Vector3(-500f, 150f, 0f);
        scene.Frame();
        var order = scene.DrawOrder();
        // drawn in the world camera's pass, the canvas and its sprite go before the world sprite of order 30000
        Assert.Equal(drawnBy.Contains("world camera", StringComparison.Ordinal) ? ["A", "p", "world"] : ["world", "A", "p"], order);
        var v = scene.Runtime.DrawList.Vertices;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        int at = Array.IndexOf(order, "p") * 4;
        for (int i = at; i < at + 4; i++)
        {
            minX = MathF.Min(minX, v[i].Position.X);
            maxX = MathF.Max(maxX, v[i].Position.X);
            minY = MathF.Min(minY, v[i].Position.Y);
            maxY = MathF.Max(maxY, v[i].Position.Y);
        }
        Assert.Equal((180f, 220f, 130f, 170f), (minX, maxX, minY, maxY));
        Assert.True(p.isVisible);
        Assert.False(scene.Renderers["off"].isVisible);
    }

    /// <summary>
    /// A world camera with a sprite of its own ("world"), and a pixel-space UI camera in front of it at depth 10 that
    /// the camera canvases name. Each canvas shows one image quad; sprites are one quad each. Names ride on the red
    /// channel of the vertex colours.
    /// </summary>
    private sealed class CanvasScene : IDisposable
    {
        private readonly RenderMode _mode;
        private readonly List<string> _names = new();

        public CanvasScene(RenderMode mode)
        {
            _mode = mode;
            Runtime = new EngineRuntime();
            Runtime.Screen.SetSize(800, 600);
            var world = new SceneObject("World camera");
            world.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            WorldCamera = world.AddComponent<Camera>();
            WorldCamera.cullingMask = -1;
            var ui = new SceneObject("UI camera");
            UiCamera = ui.AddComponent<Camera>();
            UiCamera.pixelSpace = true;
            UiCamera.depth = 10f;
            UiCamera.cullingMask = 1 << Layers.UI;
            var sprite = new SceneObject("world").AddComponent<SpriteRenderer>();
            sprite.sprite = WorldScene.Square;
            sprite.sortingOrder = 30000;
            Name(sprite, "world");
        }

        public EngineRuntime Runtime { get; }

        /// <summary>The camera the camera canvases name (the UI camera unless a test says otherwise).</summary>
        public Camera UiCamera { get; set; }

        public Camera WorldCamera { get; }

        public Dictionary<string, Canvas> Canvases { get; } = new();

        public Dictionary<string, SpriteRenderer> Renderers { get; } = new();

        public void Build(string[] setup)
        {
            foreach (var line in setup)
            {
                var p = line.Split(':');
                switch (p[0])
                {
                    case "canvas":
                        Canvas(p[1], int.Parse(p[2]), _mode);
                        break;
                    case "nested":
                        var nested = MakeCanvas(p[1], Canvases[p[2]].Transform);
                        nested.sortingOrder = int.Parse(p[3]);
                        nested.overrideSorting = p[4] == "1";
                        break;
                    default:
                        Sprite(p[1], p[2], int.Parse(p[3]));
                        break;
                }
            }
        }

        public Canvas Canvas(string name, int order, RenderMode mode)
        {
            var canvas = MakeCanvas(name, null);
            canvas.renderMode = mode;
            canvas.worldCamera = mode == RenderMode.ScreenSpaceOverlay ? null : UiCamera;
            canvas.sortingOrder = order;
            return canvas;
        }

        public SpriteRenderer Sprite(string name, string canvas, int order)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(Canvases[canvas].Transform, worldPositionStays: false);
            // a 100-pixel sprite in the middle of the screen, on the default layer
            obj.Transform.LocalPosition = new Vector3(400f, 300f, 0f);
            obj.Transform.LocalScale = new Vector3(100f, 100f, 1f);
            var r = obj.AddComponent<SpriteRenderer>();
            r.sprite = WorldScene.Square;
            r.sortingOrder = order;
            Name(r, name);
            Renderers[name] = r;
            return r;
        }

        public void Frame() => Runtime.Step(1f / 60f);

        public string[] DrawOrder()
        {
            var list = Runtime.DrawList;
            var order = new string[list.VertexCount / 4];
            for (int i = 0; i < order.Length; i++)
            {
                int red = list.Vertices[i * 4].Color.r;
                order[i] = red < _names.Count ? _names[red] : "?";
            }
            return order;
        }

        public void Dispose() => Runtime.Dispose();

        private Canvas MakeCanvas(string name, Transform? parent)
        {
            var obj = new SceneObject(name, new RectTransform());
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, worldPositionStays: false);
            }
            var canvas = obj.AddComponent<Canvas>();
            var box = new SceneObject(name + " box", new RectTransform());
            box.Transform.SetParent(obj.Transform, false);
            var image = box.AddComponent<Image>();
            ((RectTransform)box.Transform).sizeDelta = new Vector2(50f, 50f);
            Name(image, name);
            Canvases[name] = canvas;
            return canvas;
        }

        private void Name(SpriteRenderer r, string name) => r.color = Tag(name);

        private void Name(Image image, string name) => image.color = Tag(name);

        private Color Tag(string name)
        {
            _names.Add(name);
            return new Color((_names.Count - 1) / 255f, 1f, 1f, 1f);
        }
    }
}
