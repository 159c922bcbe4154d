using Engine.Skeletons;

namespace Engine.Tests.Skeletons;

public class SkeletonPoseTests
{
    private const float Eps = 1e-4f;

    [Theory]
    [InlineData("raise", 0f, 1f, 0.2f)]           // setup: arm level, the lamp at its tip
    [InlineData("raise", 0.25f, 0.70711f, 0.90711f)] // linear between keys: 45 degrees
    [InlineData("raise", 0.5f, 0f, 1.2f)]         // the key at 90 degrees
    [InlineData("raise", 1.25f, 0.70711f, 0.90711f)] // looping wraps round to 0.25
    [InlineData("idle", 1f, 0.99619f, 0.28716f)]  // 5 degrees, halfway to the last key
    public void Bone_poses_follow_the_keys(string animation, float time, float x, float y)
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        state.SetAnimation(0, animation, true);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        var lamp = skeleton.FindBone("lamp")!;
        Assert.Equal(x, lamp.WorldX, Eps);
        Assert.Equal(y, lamp.WorldY, Eps);
    }

    [Theory]
    [InlineData(0.25f, 0.02025f, 1f, 1f)]      // Bezier easing: far behind the linear 0.25
    [InlineData(0.5f, 0.125f, 2f, 0.5f)]       // halfway the curve is at an eighth; the stepped scale jumped at its key
    [InlineData(1f, 1f, 2f, 0.5f)]             // the last key holds
    public void Bezier_and_stepped_curves_shape_the_values(float time, float baseX, float scaleX, float scaleY)
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        state.SetAnimation(0, "slide", false);
        state.Update(time);
        state.Apply(skeleton);
        var bone = skeleton.FindBone("base")!;
        Assert.Equal(baseX, bone.X, 1e-3f);
        Assert.Equal(scaleX, bone.ScaleX, Eps);
        Assert.Equal(scaleY, bone.ScaleY, Eps);
    }

    [Fact]
    public void Region_corners_keep_the_stripped_border_and_the_atlas_coordinates()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var lamp = (RegionAttachment)skeleton.FindSlot("lamp")!.Attachment!;
        // a 16 x 16 picture packed as its 12 x 12 middle: the quad covers the middle only
        Assert.Equal([-0.06f, -0.06f, -0.06f, 0.06f, 0.06f, 0.06f, 0.06f, -0.06f], lamp.Offset.Select(v => MathF.Round(v, 4)).ToArray());
        // rows count from the page's top; texture coordinates from its bottom
        Assert.Equal([0.5f, 0.8125f, 0.5f, 1f, 0.6875f, 1f, 0.6875f, 0.8125f], lamp.UVs);
        Span<float> world = stackalloc float[8];
        lamp.ComputeWorldVertices(skeleton.FindBone("lamp")!, world);
        Assert.Equal(1.06f, world[4], Eps);
        Assert.Equal(0.26f, world[5], Eps);
    }

    [Fact]
    public void Slot_colour_and_attachment_keys_apply()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        state.SetAnimation(0, "raise", false);
        var slot = skeleton.FindSlot("lamp")!;

        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(1f, slot.Color.r, Eps);
        Assert.Equal(0.5f, slot.Color.g, Eps);
        Assert.Equal(1f - 0.5f * (1f - 128f / 255f), slot.Color.a, Eps);
        Assert.NotNull(slot.Attachment);

        state.Update(0.3f);
        state.Apply(skeleton);
        Assert.Null(slot.Attachment);      // keyed off at 0.75

        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal("lamp", slot.Attachment!.Name);  // back at 0.875
    }

    [Fact]
    public void A_new_animation_fades_in_over_the_old_one_for_the_mix_duration()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        state.SetAnimation(0, "raise", true);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.FindBone("arm")!.Rotation, Eps);

        // raise to slide mixes over half a second: the arm, which only raise keys, falls back to the setup pose
        state.SetAnimation(0, "slide", true);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(0f + 45f * 0.5f, skeleton.FindBone("arm")!.Rotation, 1e-3f); // raise at 0.75 is 45 degrees, half faded out
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.FindBone("arm")!.Rotation, Eps);
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
    }
}
