/*
 * Checks how canvases scale, sort, clip, cull and build their graphics by reading back what was
 * drawn. A test builds a UiScene, adds boxes to it, runs a frame or two, and then inspects the
 * runtime's draw list or the state of the components. DrawListProbe finds vertices by exact
 * colour, so a box's colour serves as its identity, and boxes that must be told apart need
 * different colours. After a later change the tests run another frame before asserting, and some
 * go on reading the same draw list object, which relies on the runtime refilling it in place.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// The fourth column repeats the match and is received as the discarded parameter. The two
    /// ratios being blended are w / 1920 and h / 1080: at 2340x1080 they are 1.21875 and 1, so
    /// match 1 yields 1 and match 0 yields 1.21875.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Scales => new()
    {
        // screen w, h, reference 1920x1080, match, expected scale
        { 1920, 1080, 1f, 1f, 1f },
        { 2340, 1080, 1f, 1f, 1f },              // a long phone keeps the reference height
        { 2340, 1080, 0f, 0f, 2340f / 1920f },   // matching width follows the width
        { 960, 540, 0.5f, 0.5f, 0.5f },          // both halved: any match gives half
        { 1920, 2160, 0.5f, 0.5f, 1.41421f },    // the blend is geometric: sqrt(1 * 2)
    };

    [Theory, MemberData(nameof(Scales))]
    public void Scaler_matches_width_height_or_a_geometric_blend(int w, int h, float match, float _, float expected)
    {
        using var scene = new UiScene(w, h);
        var scaler = scene.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = match;
        scene.Frames(1);
        Assert.Equal(expected, scene.Canvas.scaleFactor, 3);
        // The canvas measures itself in scaled units, the screen size divided by the factor: 2340
        // pixels at 1.21875 leave 1920 units. One decimal is enough here, because the expected
        // factor may itself be rounded, as 1.41421 is.
        Assert.Equal(w / expected, scene.Canvas.rectTransform.rect.width, 1);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_graphics_in_hierarchy_order()
    {
        using var scene = new UiScene();
        // The scene's own canvas has to sort between these two, above -5 and below 500, for the
        // expected order to hold.
        var top = scene.MakeCanvas("Top", 500);
        var low = scene.MakeCanvas("Low", -5);
        UiScene.Box("a", top.Transform, 0, 0, 10, 10, Red);
        UiScene.Box("b", low.Transform, 0, 0, 10, 10, Green);
        var parent = UiScene.Box("c", scene.Canvas.Transform, 0, 0, 10, 10, Blue);
        // Nested in the blue box and covering the same area, so this pair shows that a parent is
        // drawn before its child.
        UiScene.Box("d", parent.Transform, 0, 0, 10, 10, new Color(1, 1, 0, 1));
        scene.Frames(1);

        var list = scene.Runtime.DrawList;
        // Positions in the index buffer stand for the drawing order: a smaller one is drawn
        // earlier and so lies underneath.
        int red = DrawListProbe.FirstIndexOf(list, Red.ToColor32());
        int green = DrawListProbe.FirstIndexOf(list, Green.ToColor32());
        int blue = DrawListProbe.FirstIndexOf(list, Blue.ToColor32());
        int yellow = DrawListProbe.FirstIndexOf(list, new Color(1, 1, 0, 1).ToColor32());
        Assert.True(green < blue && blue < yellow && yellow < red, $"order {green} {blue} {yellow} {red}");

        // -10 is below the other canvas's -5, so red must now come before green, though "Top" was
        // created first.
        top.sortingOrder = -10;
        scene.Frames(1);
        Assert.True(DrawListProbe.FirstIndexOf(list, Red.ToColor32()) < DrawListProbe.FirstIndexOf(list, Green.ToColor32()));
    }

    [Fact]
    public void A_rect_mask_clips_its_branch_and_culls_what_lies_outside()
    {
        using var scene = new UiScene();
        // The view covers x 100 to 300 and y 100 to 200. Child positions count from its corner, so
        // the red box spans x 150 to 450 and sticks out on the right, while the green one starts
        // at y 600 and lies wholly outside.
        var view = UiScene.Rect("view", scene.Canvas.Transform, 100, 100, 200, 100);
        view.SceneObject.AddComponent<RectMask2D>();
        var inside = UiScene.Box("in", view, 50, 50, 300, 20, Red);
        var outside = UiScene.Box("out", view, 0, 500, 20, 20, Green);
        var free = UiScene.Box("free", scene.Canvas.Transform, 0, 0, 20, 20, Blue);
        scene.Frames(1);

        var list = scene.Runtime.DrawList;
        var cmd = DrawListProbe.CommandOf(list, Red.ToColor32());
        Assert.NotNull(cmd);
        Assert.True(cmd!.Value.Clipped);
        // The clip is the mask's own area, not the part of the red box that is left over. A partly
        // visible box is still drawn and leaves the cutting to the command's clip.
        Assert.Equal(new Rect(100, 100, 200, 100), cmd.Value.Clip);
        Assert.Null(DrawListProbe.BoundsOf(list, Green.ToColor32()));
        Assert.True(outside.culled);
        Assert.False(inside.culled);
        // The blue box hangs directly under the canvas, beside the masked view, so the mask must
        // not affect it.
        Assert.False(DrawListProbe.CommandOf(list, Blue.ToColor32())!.Value.Clipped);
        Assert.False(free.culled);
    }

    [Fact]
    public void Moving_a_graphic_reuses_its_mesh_and_resizing_or_recolouring_rebuilds_it()
    {
        using var scene = new UiScene();
        var image = UiScene.Box("i", scene.Canvas.Transform, 10, 10, 50, 50, Red);
        // Two frames are run so that a count of 1 also shows that an unchanged graphic is not
        // built again in the second one.
        scene.Frames(2);
        Assert.Equal(1, image.MeshBuildCount);

        image.rectTransform.anchoredPosition = new Vector2(100, 100);
        // Writes to the parent's transform as well, so an ancestor being touched is also covered
        // by the unchanged count below.
        scene.Canvas.rectTransform.LocalScale = new Vector3(1, 1, 1);
        scene.Frames(1);
        Assert.Equal(1, image.MeshBuildCount);
        // The drawn bounds follow the move although no build took place, so the position has to be
        // applied apart from the mesh.
        Assert.Equal(new Rect(100, 100, 50, 50), DrawListProbe.BoundsOf(scene.Runtime.DrawList, Red.ToColor32()));

        // Size and colour are changed in separate frames, so that each rebuild adds its own 1 to
        // the count: 1 to 2, then 2 to 3.
        image.rectTransform.sizeDelta = new Vector2(60, 50);
        scene.Frames(1);
        Assert.Equal(2, image.MeshBuildCount);
        image.color = Green;
        scene.Frames(1);
        Assert.Equal(3, image.MeshBuildCount);
    }

    [Fact]
    public void Material_tint_and_group_alpha_multiply_the_drawn_colour_without_a_rebuild()
    {
        using var scene = new UiScene();
        var group = scene.Canvas.SceneObject.AddComponent<CanvasGroup>();
        var image = UiScene.Box("i", scene.Canvas.Transform, 0, 0, 10, 10, Color.white);
        var material = new Engine.Assets.Material("UI/Holes") { color = new Color(0.5f, 1f, 1f, 1f) };
        image.material = material;
        group.alpha = 0.5f;
        scene.Frames(1);

        // White times the tint (0.5, 1, 1, 1), with alpha times 0.5, gives (0.5, 1, 1, 0.5). Half
        // of 255 is 127.5, stored as 128.
        var cmd = DrawListProbe.CommandOf(scene.Runtime.DrawList, new Color32(128, 255, 255, 128));
        Assert.NotNull(cmd);
        Assert.Same(material, cmd!.Value.Material);
        Assert.Equal(1, image.MeshBuildCount);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_a_filled_one_covers_its_share()
    {
        using var scene = new UiScene();
        var texture = new Engine.Assets.Texture(10, 10, new byte[400]);
        // A border of 2 on all four sides of the 10x10 sprite cuts it into nine patches: corners,
        // edges and centre.
        var sprite = new Engine.Assets.Sprite(texture, border: new Vector4(2, 2, 2, 2));
        var sliced = UiScene.Box("s", scene.Canvas.Transform, 0, 0, 100, 40, Red);
        sliced.sprite = sprite;
        sliced.type = ImageType.Sliced;
        var filled = UiScene.Box("f", scene.Canvas.Transform, 0, 100, 100, 40, Green);
        filled.type = ImageType.Filled;
        filled.fillMethod = FillMethod.Vertical;
        // With a vertical fill, origin 1 keeps the end with the larger y. The box spans y 100 to
        // 140 and a quarter of 40 is 10, so y 130 to 140 remains.
        filled.fillOrigin = 1;
        filled.fillAmount = 0.25f;
        scene.Frames(1);

        var list = scene.Runtime.DrawList;
        // The nine patches do not share vertices, so each brings its own four and the total is 36.
        Assert.Equal(9 * 4, CountVertices(list, Red.ToColor32()));
        Assert.Equal(new Rect(0, 130, 100, 10), DrawListProbe.BoundsOf(list, Green.ToColor32()));
    }

    [Fact]
    public void Shadow_draws_an_offset_copy_under_the_original()
    {
        using var scene = new UiScene();
        var image = UiScene.Box("i", scene.Canvas.Transform, 10, 10, 10, 10, Red);
        var shadow = image.SceneObject.AddComponent<Shadow>();
        shadow.effectColor = Blue;
        // The copy moves by exactly this distance: from (10, 10) to (13, 7), at the same size.
        shadow.effectDistance = new Vector2(3, -3);
        scene.Frames(1);

        var list = scene.Runtime.DrawList;
        Assert.Equal(new Rect(13, 7, 10, 10), DrawListProbe.BoundsOf(list, Blue.ToColor32()));
        Assert.True(DrawListProbe.FirstIndexOf(list, Blue.ToColor32()) < DrawListProbe.FirstIndexOf(list, Red.ToColor32()));
        // Switching the effect off must remove the copy from the next frame, so blue has no bounds
        // left.
        shadow.Enabled = false;
        scene.Frames(1);
        Assert.Null(DrawListProbe.BoundsOf(list, Blue.ToColor32()));
    }

    /// <summary>
    /// Counts entries of the vertex buffer, not indices, so a quad adds 4 even though its two
    /// triangles use 6 indices.
    /// </summary>
    private static int CountVertices(DrawList list, Color32 c)
    {
        int n = 0;
        foreach (var v in list.Vertices)
        {
            if (v.Color == c)
            {
                n++;
            }
        }
        return n;
    }
}
