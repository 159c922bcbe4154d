namespace Engine.Skeletons;

/// <summary>Keys of one property over an animation's time; applying it poses the skeleton at a time.</summary>
public abstract class Timeline
{
    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>, mixing the keyed value over the current pose by
    /// <paramref name="alpha"/> (1 replaces it). Event timelines add the events keyed after
    /// <paramref name="lastTime"/> up to and including <paramref name="time"/>.
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha);

    /// <summary>The time of the last key (the animation is at least this long).</summary>
    public abstract float Duration { get; }
}
