using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

public class MaterialEffectsTests
{
    public static TheoryData<float, float, float, float> HolePoints => new()
    {
        // the hole is centred at (100, 50), 40 by 20 across; the fade is 10 wide
        { 100f, 50f, 10f, 0f },     // the centre is clear
        { 119.9f, 59.9f, 10f, 0f }, // just inside the corner
        { 125f, 50f, 10f, 0.5f },   // halfway through the fade beyond the right edge
        { 100f, 35f, 10f, 0.5f },   // the same below
        { 130f, 50f, 10f, 1f },     // at the end of the fade: fully covered
        { 126f, 68f, 10f, 1f },     // beyond a corner by 6 and 8: 10 away
        { 121f, 50f, 0f, 1f },      // no fade: anything outside is covered
        { 120f, 50f, 0f, 0f },      // the edge itself belongs to the hole
    };

    [Theory, MemberData(nameof(HolePoints))]
    public void Hole_clears_its_rectangle_and_fades_in_outside_it(float x, float y, float fade, float cover)
    {
        var rect = new Vector4(100f, 50f, 20f, 10f);
        Assert.Equal(cover, MaterialEffects.HoleCover(rect, fade, new Vector2(x, y)), 3);
        var m = new Material(MaterialEffects.HoleShader);
        m.SetVector("_rect", rect);
        m.SetFloat("_Fade", fade);
        var c = MaterialEffects.Shade(m, new Vector2(x, y), Vector2.Zero, Color.white, new Color(0f, 0f, 0f, 0.8f));
        Assert.Equal(0.8f * cover, c.a, 3);
    }

    public static TheoryData<float, float, float, float, bool> FillPoints => new()
    {
        // the sprite's texture rectangle is u 0.5..0.75, v 0.25..0.5
        { 0.5f, 0f, 0.55f, 0.3f, true },     // left of the value
        { 0.5f, 0f, 0.65f, 0.3f, false },    // right of it (u' 0.6)
        { 0.5f, 0f, 0.625f, 0.3f, true },    // on it
        { 0f, 0f, 0.51f, 0.3f, false },      // nothing at value 0
        { 1f, 0f, 0.75f, 0.5f, true },       // everything at value 1
        { 0.5f, 0.4f, 0.65f, 0.5f, true },   // the slant moves the edge right at the top (0.5 + 0.4 × 0.5)
        { 0.5f, 0.4f, 0.65f, 0.25f, false }, // and left at the bottom
    };

    [Theory, MemberData(nameof(FillPoints))]
    public void Fill_shows_the_sprite_up_to_its_value(float value, float k, float u, float v, bool shown)
    {
        var uvRect = new Vector4(0.5f, 0.25f, 0.75f, 0.5f);
        Assert.Equal(shown, MaterialEffects.FillShows(uvRect, value, k, new Vector2(u, v)));
        var m = new Material(MaterialEffects.FillShader);
        m.SetVector("_UVRect", uvRect);
        m.SetFloat("_Value", value);
        m.SetFloat("_K", k);
        Assert.Equal(shown ? 1f : 0f, MaterialEffects.Shade(m, Vector2.Zero, new Vector2(u, v), Color.white, Color.white).a);
    }

    public static TheoryData<float, float, int, float> GuidePoints => new()
    {
        // slot 0: a circle of radius 10 at (0, 0); slot 1: none; slot 2: a box 40 by 20 at (100, 0)
        { 0f, 0f, 4, 0f },
        { 7f, 7f, 4, 0f },       // 9.9 from the centre
        { 8f, 8f, 4, 1f },       // 11.3 away: outside the circle
        { 119f, 9f, 4, 0f },     // inside the box's corner
        { 121f, 0f, 4, 1f },
        { 50f, 0f, 4, 1f },      // between the holes; the empty slot is no hole
        { 100f, 0f, 2, 1f },     // "_Count" 2 leaves the box in slot 2 unread
    };

    [Theory, MemberData(nameof(GuidePoints))]
    public void Guide_layer_is_clear_inside_its_circles_and_boxes(float x, float y, int count, float cover)
    {
        var m = new Material(MaterialEffects.GuideShader);
        m.SetFloatArray("_arrayType", [1f, 0f, 2f, 0f]);
        m.SetVectorArray("_arrayRect", [new Vector4(0f, 0f, 10f, 10f), new Vector4(50f, 0f, 99f, 99f), new Vector4(100f, 0f, 20f, 10f), default]);
        m.SetInt("_Count", count);
        Assert.Equal(0.5f * cover, MaterialEffects.Shade(m, new Vector2(x, y), Vector2.Zero, Color.white, new Color(0f, 0f, 0f, 0.5f)).a);
    }

    [Fact]
    public void A_guide_image_reads_its_holes_in_its_own_space()
    {
        using var scene = new UiScene(800, 600);
        // the mask's local origin (its pivot, the lower left here) sits at screen (100, 50)
        var mask = UiScene.Box("mask", scene.Canvas.Transform, 100, 50, 600, 500, new Color(0f, 0f, 0f, 1f));
        var guide = new Material(MaterialEffects.GuideShader);
        guide.SetFloatArray("_arrayType", [1f, 0f, 0f, 0f]);
        guide.SetVectorArray("_arrayRect", [new Vector4(300f, 250f, 20f, 20f), default, default, default]);
        guide.SetInt("_Count", 4);
        mask.material = guide;
        scene.Frames(1);
        var cmd = scene.Runtime.DrawList.Commands[0];
        float Cover(float sx, float sy) =>
            MaterialEffects.Shade(cmd.Material, Vector2.Transform(new Vector2(sx, sy), cmd.EffectSpace), Vector2.Zero, Color.white, Color.black).a;
        Assert.Equal(0f, Cover(400f, 300f));
        Assert.Equal(1f, Cover(430f, 300f));
        // read in the canvas's space instead, the hole would sit here
        Assert.Equal(1f, Cover(300f, 250f));
    }

    [Fact]
    public void A_hole_image_carries_its_parent_space_so_the_hole_follows_the_parent()
    {
        using var scene = new UiScene(800, 600);
        var parent = UiScene.Rect("panel", scene.Canvas.Transform, 200, 100, 400, 400);
        var overlay = UiScene.Box("overlay", parent, 0, 0, 400, 400, new Color(0f, 0f, 0f, 1f));
        var hole = new Material(MaterialEffects.HoleShader);
        // the hole is given in the panel's space: its pivot (the lower left here) is the origin
        hole.SetVector("_rect", new Vector4(50f, 50f, 10f, 10f));
        overlay.material = hole;
        scene.Frames(1);

        var cmd = scene.Runtime.DrawList.Commands[0];
        float Cover(float sx, float sy) =>
            MaterialEffects.Shade(cmd.Material, Vector2.Transform(new Vector2(sx, sy), cmd.EffectSpace), Vector2.Zero, Color.white, Color.black).a;
        Assert.Equal(0f, Cover(250f, 150f));
        Assert.Equal(1f, Cover(300f, 150f));

        // the panel moves by (100, 0): the hole moves with it
        parent.anchoredPosition = new Vector2(300, 100);
        scene.Frames(1);
        cmd = scene.Runtime.DrawList.Commands[0];
        Assert.Equal(1f, Cover(250f, 150f));
        Assert.Equal(0f, Cover(350f, 150f));
    }
}
