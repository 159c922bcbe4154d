/*
 * Runs the skeleton components inside a live scene: SkeletonAnimation in the world and
 * SkeletonGraphic on a UI canvas, both showing the crane. Components are configured on an inactive
 * object and then activated, or made from a template, after which runtime steps or UI frames
 * advance them. The results are read from bone positions, the component's mesh or the runtime's
 * draw list. The fixture that supplies the asset has to stay undisposed while the component uses
 * it.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Skeletons;
using Engine.Tests.UI;

namespace Engine.Tests.Skeletons;

public class SkeletonComponentTests
{
    private static SkeletonAnimation Crane(CraneFixture crane, string animation)
    {
        var obj = new SceneObject("crane");
        // The object is switched off before the component is added, so activation finds the asset,
        // skin and animation already set.
        obj.SetActive(false);
        var sa = obj.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = crane.Asset;
        sa.initialSkinName = "steel";
        sa.AnimationName = animation;
        obj.SetActive(true);
        return sa;
    }

    [Fact]
    public void The_world_skeleton_animates_while_enabled_and_holds_while_switched_off()
    {
        using var crane = new CraneFixture();
        var sa = Crane(crane, "raise");
        Assert.True(sa.valid);
        Assert.Equal("raise", sa.AnimationName);
        crane.Runtime.Step(0.25f);
        crane.Runtime.Step(0.25f);
        var lamp = sa.Skeleton!.FindBone("lamp")!;
        // At 0.5 seconds the arm stands at 90 degrees, so the lamp is one arm length above the
        // joint: 0.2 + 1.
        Assert.Equal(1.2f, lamp.WorldY, 1e-4f);

        sa.Enabled = false;
        crane.Runtime.Step(0.25f);
        Assert.Equal(1.2f, lamp.WorldY, 1e-4f);
        sa.Enabled = true;
        sa.timeScale = 2f;
        // The step counts double and takes the track from 0.5 to 1 second. Had the disabled step
        // been counted too, the track would be at 1.25 and the lamp raised again.
        crane.Runtime.Step(0.25f);
        Assert.Equal(0.2f, lamp.WorldY, 1e-4f);   // at 1 second the arm is level again

        // a different name plays it; the same name does not restart it
        sa.AnimationName = "raise";
        // A restart would have put the track time back to 0.
        Assert.Equal(1f, sa.AnimationState!.GetCurrent(0)!.TrackTime, 1e-4f);
        sa.AnimationName = "idle";
        Assert.Equal("idle", sa.AnimationName);
    }

    [Fact]
    public void A_template_makes_a_playing_skeleton_from_its_fields()
    {
        // The fixture is not read again here; it keeps a runtime open while the template's asset
        // path is resolved.
        using var crane = new CraneFixture();
        var template = Engine.Templates.SceneTemplate.Parse("Samples/crane.template", """
            { "name": "Crane", "components": [ { "type": "Engine.Skeletons.SkeletonAnimation", "fields": {
                "skeletonDataAsset": { "asset": "Samples/Skeletons/crane" }, "initialSkinName": "gold",
                "AnimationName": "raise", "loop": false, "sortingOrder": 4 } } ] }
            """u8.ToArray());
        var sa = Engine.Templates.TemplateInstantiator.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        Assert.True(sa.valid);
        Assert.Equal("gold", sa.Skeleton!.Skin!.Name);
        Assert.False(sa.AnimationState!.GetCurrent(0)!.Loop);
        Assert.Equal(4, sa.sortingOrder);
    }

    [Fact]
    public void Initialize_overwrites_only_when_asked_and_a_missing_asset_leaves_no_skeleton()
    {
        using var crane = new CraneFixture();
        var sa = Crane(crane, "raise");
        var first = sa.Skeleton;
        // Without the overwrite flag an existing skeleton is kept. The changed skin name below
        // therefore needs Initialize(true), which builds a new skeleton.
        sa.Initialize(false);
        Assert.Same(first, sa.Skeleton);
        sa.initialSkinName = "gold";
        sa.Initialize(true);
        Assert.NotSame(first, sa.Skeleton);
        Assert.Equal("gold", sa.Skeleton!.Skin!.Name);

        sa.skeletonDataAsset = new SkeletonDataAsset("{\"json\":\"nowhere.json\"}"u8.ToArray());
        sa.Initialize(true);
        Assert.False(sa.valid);
        crane.Runtime.Step(0.1f);     // a frame without a skeleton does nothing
    }

    [Fact]
    public void The_mesh_draws_each_region_in_draw_order_and_override_materials_replace_atlas_ones()
    {
        using var crane = new CraneFixture();
        var sa = Crane(crane, "raise");
        crane.Runtime.Step(0.1f);
        // The crane shows three region parts of four vertices. They share one atlas page and so
        // one material, which is why a single run is enough.
        Assert.Equal(12, sa.Mesh.VertexCount);
        var page = crane.Asset.atlasAssets[0].materials[0];
        Assert.Same(page, Assert.Single(sa.Mesh.Runs.ToArray()).Material);

        var copy = new Material(page);
        // The override is keyed by the atlas material it replaces and shows in the runs after the
        // next step, together with the skeleton's alpha: 0.5 x 255 = 127.5, rounded to 128.
        sa.CustomMaterialOverride[page] = copy;
        sa.Skeleton!.A = 0.5f;
        crane.Runtime.Step(0.1f);
        Assert.Same(copy, sa.Mesh.Runs[0].Material);
        Assert.Equal(128, sa.Mesh.Vertices[0].Color.a);
    }

    [Fact]
    public void The_ui_skeleton_draws_in_its_rect_at_canvas_units_per_skeleton_unit()
    {
        using var scene = new UiScene();
        var rect = UiScene.Rect("avatar", scene.Canvas.Transform, 300, 200, 100, 100);
        rect.SceneObject.SetActive(false);
        // This fixture supplies the asset, while the frames are run and drawn by the scene's own
        // runtime.
        var crane = new CraneFixture();
        var graphic = rect.SceneObject.AddComponent<SkeletonGraphic>();
        graphic.skeletonDataAsset = crane.Asset;
        graphic.initialSkinName = "steel";
        graphic.startingAnimation = "raise";
        graphic.color = new Color(1f, 1f, 1f, 0.5f);
        rect.SceneObject.SetActive(true);
        scene.Frames(1);
        // every part is drawn white in the vertex colour at half the alpha (the pictures give the colours)
        Assert.NotNull(DrawListProbe.BoundsOf(scene.Runtime.DrawList, new Color32(255, 255, 255, 128)));
        // the lamp, the last slot, is the last quad: centred on its bone, 100 canvas units per skeleton unit
        var v = scene.Runtime.DrawList.Vertices[^4..];
        // Opposite corners average to the quad's centre however the arm has turned it.
        var centre = (v[0].Position + v[2].Position) / 2f;
        var bone = graphic.Skeleton!.FindBone("lamp")!;
        var origin = rect.TransformPoint(Vector3.Zero);
        // The bone's world position is in skeleton units relative to the rect's origin, so it is
        // scaled by 100 and then moved by that origin.
        Assert.Equal(origin.X + 100f * bone.WorldX, centre.X, 0.01f);
        Assert.Equal(origin.Y + 100f * bone.WorldY, centre.Y, 0.01f);
        Assert.Equal(12f, Vector2.Distance(v[0].Position, v[1].Position), 0.01f);   // the 12-pixel middle of the 16-pixel lamp
        crane.Dispose();
    }
}
