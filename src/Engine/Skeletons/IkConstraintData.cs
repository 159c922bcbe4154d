namespace Engine.Skeletons;

/// <summary>
/// An inverse-kinematics constraint: one bone turned to point at a target bone, or a parent and child bone bent so
/// the child's tip reaches it. <see cref="Mix"/> 0 leaves the pose as animated, 1 fully constrained.
/// </summary>
public sealed class IkConstraintData
{
    public IkConstraintData(string name, BoneData[] bones, BoneData target)
    {
        Name = name;
        Bones = bones;
        Target = target;
    }

    public string Name { get; }

    public int Order;

    /// <summary>One bone, or a parent and its child.</summary>
    public BoneData[] Bones { get; }

    public BoneData Target { get; }

    public float Mix = 1f;

    /// <summary>1: the child bends counter-clockwise from its parent; -1: clockwise.</summary>
    public int BendDirection = 1;

    /// <summary>One bone only: scale it shorter to reach a nearer target, or longer to reach a farther one.</summary>
    public bool Compress;

    public bool Stretch;

    public bool Uniform;
}
