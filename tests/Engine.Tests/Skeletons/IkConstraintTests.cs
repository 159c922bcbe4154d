/*
 * Checks how IK constraints turn bones, using a small arm described in inline JSON: two bones of
 * length 1 lying level from the origin, plus a separate target bone. Most tests go through Rig,
 * which reads the JSON and solves the pose with one world transform update, and then compare world
 * rotations or the bone tip with angles worked out by hand. The animation test drives the same arm
 * through an AnimationState, where time is advanced, applied to the skeleton and then turned into
 * world transforms, in that order.
 */
using Engine.Skeletons;

namespace Engine.Tests.Skeletons;

public class IkConstraintTests
{
    /// <summary>
    /// The ik text is spliced into the file as it stands, so a caller can pass a faulty constraint;
    /// the reader's exception then passes through to the caller before a skeleton exists. Without
    /// any constraint the arm would reach from (0, 0) to (2, 0).
    /// </summary>
    private static Skeleton Rig(string ik, float targetX, float targetY)
    {
        string json = $$"""
            {"bones":[{"name":"root"},{"name":"upper","parent":"root","length":1},{"name":"lower","parent":"upper","x":1,"length":1},
                      {"name":"target","parent":"root","x":{{targetX}},"y":{{targetY}}}],
             "ik":[{{ik}}]}
            """;
        var data = new SkeletonJson(null).Read(json, "rig");
        var skeleton = new Skeleton(data);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    /// <summary>
    /// Takes the point one bone length along the local x axis into world space. Rounding to four
    /// places lets the result be compared exactly with a tuple.
    /// </summary>
    private static (float, float) Tip(Skeleton s, string bone)
    {
        var b = s.FindBone(bone)!;
        var (x, y) = b.LocalToWorld(b.Data.Length, 0f);
        return (MathF.Round(x, 4), MathF.Round(y, 4));
    }

    /// <summary>
    /// The upper bone is animated at 0 degrees and the target at (0, 2) lies at 90, so the expected
    /// angle is 90 times the mix.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f)]     // fully: straight at the target above
    [InlineData(0.5f, 45f)]   // half way between the animated pose and the target
    [InlineData(0f, 0f)]
    public void One_bone_turns_towards_its_target_by_the_mix(float mix, float degrees)
    {
        var s = Rig($$"""{"name":"aim","bones":["upper"],"target":"target","mix":{{mix}}}""", 0f, 2f);
        Assert.Equal(degrees, s.FindBone("upper")!.WorldRotationX, 1e-3f);
        Assert.Equal(0f, s.FindBone("upper")!.Rotation);    // the local pose itself is left as animated
    }

    /// <summary>
    /// The target at (1, 1) is the square root of 2 away, so two bones of length 1 meet at a right
    /// angle. The joint can stand at (1, 0) or at (0, 1), and the bend flag picks which; the tip
    /// ends on the target both ways.
    /// </summary>
    [Theory]
    [InlineData("true", 0f, 90f)]     // bend counter-clockwise: the upper bone stays level, the lower turns up
    [InlineData("false", 90f, 0f)]    // bend clockwise: the upper bone points up, the lower turns back level
    public void Two_bones_bend_so_the_tip_reaches_the_target(string bendPositive, float upper, float lower)
    {
        var s = Rig($$"""{"name":"leg","bones":["upper","lower"],"target":"target","bendPositive":{{bendPositive}}}""", 1f, 1f);
        Assert.Equal(upper, s.FindBone("upper")!.WorldRotationX, 1e-3f);
        Assert.Equal(lower, s.FindBone("lower")!.WorldRotationX, 1e-3f);
        Assert.Equal((1f, 1f), Tip(s, "lower"));
    }

    [Fact]
    public void A_partial_mix_bends_part_of_the_way_from_the_animated_pose()
    {
        var s = Rig("""{"name":"leg","bones":["upper","lower"],"target":"target","bendPositive":false,"mix":0.5}""", 1f, 1f);
        // solved: the upper bone at 90 degrees, the lower bent back by 90; half of each from the level pose
        Assert.Equal(45f, s.FindBone("upper")!.WorldRotationX, 1e-3f);
        // World rotations add up along the chain: the upper bone gives 45, the lower bone's local
        // turn is half of -90, and 45 - 45 = 0.
        Assert.Equal(0f, s.FindBone("lower")!.WorldRotationX, 1e-3f);
    }

    [Fact]
    public void A_target_out_of_reach_straightens_the_bones_towards_it_and_stretch_reaches_it()
    {
        // The target is 5 away but the bones reach only 2, so both line up downwards and the tip
        // stops at (0, -2).
        var legs = Rig("""{"name":"leg","bones":["upper","lower"],"target":"target"}""", 0f, -5f);
        Assert.Equal(-90f, legs.FindBone("upper")!.WorldRotationX, 1e-3f);
        Assert.Equal((0f, -2f), Tip(legs, "lower"));

        // Tip measures with the unchanged data length of 1, so reaching x = 3 shows that the
        // stretch is carried by the bone's world transform.
        var arm = Rig("""{"name":"reach","bones":["upper"],"target":"target","stretch":true}""", 3f, 0f);
        Assert.Equal((3f, 0f), Tip(arm, "upper"));
    }

    /// <summary>
    /// The setup mix is 0 and the keys run from 0 to 1 over a second, so the mix at 0.5 seconds is
    /// 0.5. The bend is not blended: it keeps the first key's value until the key at 1 second is
    /// reached.
    /// </summary>
    [Fact]
    public void Animations_key_the_mix_and_the_bend()
    {
        const string json = """
            {"bones":[{"name":"root"},{"name":"upper","parent":"root","length":1},{"name":"lower","parent":"upper","x":1,"length":1},
                      {"name":"target","parent":"root","x":1,"y":1}],
             "ik":[{"name":"leg","bones":["upper","lower"],"target":"target","mix":0}],
             "animations":{"reach":{"ik":{"leg":[{"mix":0},{"time":1,"mix":1,"bendPositive":false}]}}}}
            """;
        var data = new SkeletonJson(null).Read(json, "rig");
        var s = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        state.SetAnimation(0, "reach", false);
        state.Update(0.5f);
        state.Apply(s);
        s.UpdateWorldTransform();
        Assert.Equal(0.5f, s.FindIkConstraint("leg")!.Mix, 1e-5f);
        Assert.Equal(1, s.FindIkConstraint("leg")!.BendDirection);     // held from the first key
        state.Update(0.5f);
        state.Apply(s);
        s.UpdateWorldTransform();
        Assert.Equal(90f, s.FindBone("upper")!.WorldRotationX, 1e-3f);  // fully mixed and bent clockwise
        // The mix stands at 1 here, so reading 0 afterwards proves that applying a state with no
        // tracks still undoes what the last animation keyed.
        state.ClearTracks();
        state.Apply(s);
        Assert.Equal(0f, s.FindIkConstraint("leg")!.Mix);              // back to the setup mix
    }

    /// <summary>
    /// In the first case both bones are children of root, so they form no parent and child chain.
    /// The second names a target that is not among the bones.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"x","bones":["upper","target"],"target":"target"}""", "a bone and its child")]
    [InlineData("""{"name":"x","bones":["upper"],"target":"nowhere"}""", "unknown target 'nowhere'")]
    public void A_broken_constraint_is_refused_with_its_reason(string ik, string reason)
    {
        var ex = Assert.Throws<SkeletonDataException>(() => Rig(ik, 0f, 0f));
        Assert.Contains(reason, ex.Message);
    }
}
