/*
 * Eases a constraint's mix towards the curve's value by alpha, and switches its bend direction,
 * which has no in-between, only when alpha is at least 0.5.
 */
namespace Engine.Skeletons;

/// <summary>Keys of an IK constraint's mix (curved) and bend direction (held from key to key).</summary>
public sealed class IkConstraintTimeline : CurveTimeline
{
    private readonly int[] _bends;

    public IkConstraintTimeline(int frameCount, int constraintIndex)
        : base(frameCount, 1)
    {
        ConstraintIndex = constraintIndex;
        _bends = new int[frameCount];
    }

    public int ConstraintIndex { get; }

    public void SetKey(int frame, float time, float mix, int bendDirection)
    {
        ReadOnlySpan<float> values = [mix];
        SetFrame(frame, time, values);
        _bends[frame] = bendDirection;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        int frame = FindFrame(time);
        if (frame < 0)
        {
            return;
        }
        // This is the skeleton's posed constraint; the setup values in its data stay unchanged.
        var c = skeleton.IkConstraints[ConstraintIndex];
        // A current mix of 1, a keyed 0 and alpha 0.25 give 0.75.
        c.Mix += (ValueAt(frame, 0, time) - c.Mix) * alpha;
        if (alpha >= 0.5f)
        {
            c.BendDirection = _bends[frame];
        }
    }
}
