/*
 * Poses one bone from keyed numbers. Apply has the base class find the key at or before the time
 * and interpolate each keyed value, then Set moves the bone's current pose towards the setup pose
 * combined with that value, by the share alpha. Because it starts from the current pose, whatever
 * was applied to the bone earlier still shows through when alpha is below 1.
 */
namespace Engine.Skeletons;

/// <summary>
/// Keys of one or two parts of a bone's pose. Rotation, translation and shear keys are offsets from the setup pose;
/// scale keys multiply it.
/// </summary>
public sealed class BoneTimeline : CurveTimeline
{
    public BoneTimeline(int frameCount, int boneIndex, BoneProperty first, BoneProperty? second = null)
        : base(frameCount, second is null ? 1 : 2)
    {
        BoneIndex = boneIndex;
        First = first;
        Second = second;
    }

    public int BoneIndex { get; }

    public BoneProperty First { get; }

    public BoneProperty? Second { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        int frame = FindFrame(time);
        // Before the first key the bone keeps the pose it already has.
        if (frame < 0)
        {
            return;
        }
        var bone = skeleton.Bones[BoneIndex];
        Set(bone, First, ValueAt(frame, 0, time), alpha);
        if (Second is { } second)
        {
            Set(bone, second, ValueAt(frame, 1, time), alpha);
        }
    }

    private static void Set(Bone bone, BoneProperty property, float value, float alpha)
    {
        var d = bone.Data;
        switch (property)
        {
            case BoneProperty.Rotate:
                // mix along the shorter way round
                float delta = d.Rotation + value - bone.Rotation;
                // From 170 to -170 the delta is -340, which rounds to -1 turn and becomes 20, so
                // alpha 0.5 ends at 180.
                delta -= MathF.Round(delta / 360f) * 360f;
                bone.Rotation += delta * alpha;
                break;
            case BoneProperty.TranslateX:
                bone.X += (d.X + value - bone.X) * alpha;
                break;
            case BoneProperty.TranslateY:
                bone.Y += (d.Y + value - bone.Y) * alpha;
                break;
            case BoneProperty.ScaleX:
                // With setup scale 2, key 1.5 and current scale 2 the target is 3, so alpha 0.5
                // gives 2.5.
                bone.ScaleX += (d.ScaleX * value - bone.ScaleX) * alpha;
                break;
            case BoneProperty.ScaleY:
                bone.ScaleY += (d.ScaleY * value - bone.ScaleY) * alpha;
                break;
            case BoneProperty.ShearX:
                bone.ShearX += (d.ShearX + value - bone.ShearX) * alpha;
                break;
            case BoneProperty.ShearY:
                bone.ShearY += (d.ShearY + value - bone.ShearY) * alpha;
                break;
        }
    }
}
