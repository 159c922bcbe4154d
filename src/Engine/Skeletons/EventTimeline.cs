namespace Engine.Skeletons;

/// <summary>Keyed events of an animation, in time order.</summary>
public sealed class EventTimeline : Timeline
{
    public EventTimeline(SkeletonEvent[] events) => Events = events;

    public SkeletonEvent[] Events { get; }

    public override float Duration => Events.Length == 0 ? 0f : Events[^1].Time;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        if (events is null)
        {
            return;
        }
        var keyed = Events;
        for (int i = 0; i < keyed.Length; i++)
        {
            float t = keyed[i].Time;
            // a first application (lastTime below 0) includes the keys at 0
            if (t > lastTime && t <= time)
            {
                events.Add(keyed[i]);
            }
        }
    }
}
