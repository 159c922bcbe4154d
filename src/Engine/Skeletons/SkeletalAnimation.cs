namespace Engine.Skeletons;

/// <summary>A named animation of a skeleton: timelines over a duration in seconds.</summary>
public sealed class SkeletalAnimation
{
    private readonly HashSet<int> _keyed = new();

    public SkeletalAnimation(string name, Timeline[] timelines, float duration)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration;
        foreach (var t in timelines)
        {
            switch (t)
            {
                case BoneTimeline b:
                    _keyed.Add(BoneKey(b.BoneIndex, b.First));
                    if (b.Second is { } second)
                    {
                        _keyed.Add(BoneKey(b.BoneIndex, second));
                    }
                    break;
                case SlotColorTimeline c:
                    _keyed.Add(0x40000000 | c.SlotIndex);
                    break;
                case AttachmentTimeline a:
                    _keyed.Add(0x20000000 | a.SlotIndex);
                    break;
                case DrawOrderTimeline:
                    _keyed.Add(0x10000000);
                    break;
                case DeformTimeline df:
                    _keyed.Add(0x08000000 | df.SlotIndex);
                    break;
                case IkConstraintTimeline ikt:
                    _keyed.Add(0x04000000 | ikt.ConstraintIndex);
                    break;
            }
        }
    }

    public string Name { get; }

    public Timeline[] Timelines { get; }

    public float Duration { get; }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/> (wrapped into the animation when looping) over the current
    /// pose by <paramref name="alpha"/>, adding events keyed in (lastTime, time]; a looping animation that wrapped
    /// since <paramref name="lastTime"/> adds the events to the end and from the start.
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SkeletonEvent>? events, float alpha)
    {
        if (loop && Duration > 0f)
        {
            bool wrapped = lastTime >= 0f && MathF.Floor(time / Duration) > MathF.Floor(lastTime / Duration);
            float last = lastTime < 0f ? lastTime : lastTime % Duration;
            time %= Duration;
            if (wrapped && events is not null)
            {
                ApplyEvents(skeleton, last, Duration, events);
                last = -1f;
            }
            ApplyAll(skeleton, last, time, events, alpha);
            return;
        }
        ApplyAll(skeleton, lastTime, Math.Min(time, Duration), events, alpha);
    }

    /// <summary>True when this animation keys what <paramref name="timeline"/> keys (for a two-part bone timeline: its first part).</summary>
    public bool Keys(Timeline timeline) => timeline switch
    {
        BoneTimeline b => _keyed.Contains(BoneKey(b.BoneIndex, b.First)),
        SlotColorTimeline c => _keyed.Contains(0x40000000 | c.SlotIndex),
        AttachmentTimeline a => _keyed.Contains(0x20000000 | a.SlotIndex),
        DrawOrderTimeline => _keyed.Contains(0x10000000),
        DeformTimeline df => _keyed.Contains(0x08000000 | df.SlotIndex),
        IkConstraintTimeline ikt => _keyed.Contains(0x04000000 | ikt.ConstraintIndex),
        _ => false,
    };

    /// <summary>
    /// Poses the skeleton with this animation while <paramref name="next"/> fades in over it by <paramref name="mix"/>
    /// (0 to 1): what the next animation also keys is applied fully (the next one blends from it); the rest fades
    /// back towards the setup pose. No events fire from an animation that is mixing out.
    /// </summary>
    public void ApplyMixingOut(Skeleton skeleton, float time, bool loop, SkeletalAnimation next, float mix, float alpha)
    {
        time = loop && Duration > 0f ? time % Duration : Math.Min(time, Duration);
        var timelines = Timelines;
        for (int i = 0; i < timelines.Length; i++)
        {
            var t = timelines[i];
            if (t is EventTimeline)
            {
                continue;
            }
            t.Apply(skeleton, -1f, time, null, next.Keys(t) ? alpha : alpha * (1f - mix));
        }
    }

    private static int BoneKey(int bone, BoneProperty property) => bone << 3 | (int)property;

    private void ApplyAll(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        var timelines = Timelines;
        for (int i = 0; i < timelines.Length; i++)
        {
            timelines[i].Apply(skeleton, lastTime, time, events, alpha);
        }
    }

    private void ApplyEvents(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent> events)
    {
        var timelines = Timelines;
        for (int i = 0; i < timelines.Length; i++)
        {
            if (timelines[i] is EventTimeline et)
            {
                et.Apply(skeleton, lastTime, time, events, 1f);
            }
        }
    }

    public override string ToString() => Name;
}
