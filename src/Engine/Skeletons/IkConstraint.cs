namespace Engine.Skeletons;

/// <summary>
/// A posed IK constraint. It works on the bones' world transforms after the local poses are applied: a single bone
/// is turned (and, if asked, scaled) towards the target; a parent and child are solved as two segments (the parent
/// to the child's origin, the child its length) by the law of cosines, bending the way the data says. It assumes
/// bones without shear and with like scales on both axes, as rigs usually are.
/// </summary>
public sealed class IkConstraint
{
    private const float ToDeg = 180f / MathF.PI;

    private readonly Bone[] _bones;

    public IkConstraint(IkConstraintData data, Skeleton skeleton)
    {
        Data = data;
        _bones = new Bone[data.Bones.Length];
        for (int i = 0; i < _bones.Length; i++)
        {
            _bones[i] = skeleton.Bones[data.Bones[i].Index];
        }
        Target = skeleton.Bones[data.Target.Index];
        Mix = data.Mix;
        BendDirection = data.BendDirection;
    }

    public IkConstraintData Data { get; }

    public Bone Target { get; }

    public float Mix;

    public int BendDirection;

    /// <summary>Applies the constraint; returns the index of the first bone whose world transform must be recomputed.</summary>
    internal int Apply(Skeleton skeleton)
    {
        if (Mix <= 0f)
        {
            return skeleton.Bones.Count;
        }
        if (_bones.Length == 1)
        {
            ApplyOne(skeleton, _bones[0]);
        }
        else
        {
            ApplyTwo(skeleton, _bones[0], _bones[1]);
        }
        return _bones[0].Data.Index;
    }

    private void ApplyOne(Skeleton skeleton, Bone bone)
    {
        // the target in the parent's space, from the bone's origin
        ParentWorld(skeleton, bone, out float pa, out float pb, out float pc, out float pd, out float px, out float py);
        float det = pa * pd - pb * pc;
        if (MathF.Abs(det) < 1e-9f)
        {
            return;
        }
        float x = Target.WorldX - px;
        float y = Target.WorldY - py;
        float lx = (x * pd - y * pb) / det - bone.X;
        float ly = (y * pa - x * pc) / det - bone.Y;
        float want = MathF.Atan2(ly, lx) * ToDeg - bone.ShearX;
        if (bone.AppliedScaleX < 0f)
        {
            want += 180f;
        }
        bone.AppliedRotation += Wrap(want - bone.AppliedRotation) * Mix;
        float length = bone.Data.Length * bone.AppliedScaleX;
        float distance = MathF.Sqrt(lx * lx + ly * ly);
        if (length > 1e-4f && (Data.Compress && distance < length || Data.Stretch && distance > length))
        {
            float s = (distance / length - 1f) * Mix + 1f;
            bone.AppliedScaleX *= s;
            if (Data.Uniform)
            {
                bone.AppliedScaleY *= s;
            }
        }
    }

    private void ApplyTwo(Skeleton skeleton, Bone parent, Bone child)
    {
        float l1 = Distance(parent.WorldX, parent.WorldY, child.WorldX, child.WorldY);
        float l2 = child.Data.Length * MathF.Sqrt(child.A * child.A + child.C * child.C);
        if (l1 < 1e-6f || l2 < 1e-6f)
        {
            ApplyOne(skeleton, parent);
            return;
        }
        float tx = Target.WorldX - parent.WorldX;
        float ty = Target.WorldY - parent.WorldY;
        float d = MathF.Sqrt(tx * tx + ty * ty);
        float cos = Math.Clamp((d * d - l1 * l1 - l2 * l2) / (2f * l1 * l2), -1f, 1f);
        float bend = MathF.Acos(cos) * BendDirection;
        // the world angles the two segments should have
        float first = MathF.Atan2(ty, tx) - MathF.Atan2(l2 * MathF.Sin(bend), l1 + l2 * MathF.Cos(bend));
        float second = first + bend;

        // turn the parent: a world turn is a local turn of the same size (mirrored under a flipped parent space)
        float now = MathF.Atan2(child.WorldY - parent.WorldY, child.WorldX - parent.WorldX);
        ParentWorld(skeleton, parent, out float pa, out float pb, out float pc, out float pd, out _, out _);
        float sign = pa * pd - pb * pc < 0f ? -1f : 1f;
        parent.AppliedRotation += Wrap((first - now) * ToDeg) * sign * Mix;
        parent.UpdateWorldTransform(skeleton);
        child.UpdateWorldTransform(skeleton);

        float childNow = MathF.Atan2(child.C, child.A);
        float parentSign = parent.A * parent.D - parent.B * parent.C < 0f ? -1f : 1f;
        float firstNow = MathF.Atan2(child.WorldY - parent.WorldY, child.WorldX - parent.WorldX);
        // with a partial mix the child keeps its bend relative to where the parent now points
        float wantChild = Mix >= 1f ? second : firstNow + bend;
        float animatedBend = childNow - firstNow;
        float target = firstNow + animatedBend + WrapRad(wantChild - firstNow - animatedBend) * Mix;
        child.AppliedRotation += Wrap((target - childNow) * ToDeg) * parentSign;
    }

    private static void ParentWorld(Skeleton skeleton, Bone bone, out float a, out float b, out float c, out float d, out float x, out float y)
    {
        var p = bone.Parent;
        if (p is null)
        {
            a = skeleton.ScaleX;
            b = 0f;
            c = 0f;
            d = skeleton.ScaleY;
            x = skeleton.X;
            y = skeleton.Y;
            return;
        }
        a = p.A;
        b = p.B;
        c = p.C;
        d = p.D;
        x = p.WorldX;
        y = p.WorldY;
    }

    private static float Distance(float x1, float y1, float x2, float y2) => MathF.Sqrt((x2 - x1) * (x2 - x1) + (y2 - y1) * (y2 - y1));

    private static float Wrap(float degrees) => degrees - MathF.Round(degrees / 360f) * 360f;

    private static float WrapRad(float radians) => radians - MathF.Round(radians / (2f * MathF.PI)) * 2f * MathF.PI;
}
