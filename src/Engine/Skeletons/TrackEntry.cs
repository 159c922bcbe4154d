namespace Engine.Skeletons;

/// <summary>
/// One animation playing on a track of an <see cref="AnimationState"/>. Listeners hear, in this order over its
/// life: <see cref="Start"/>, the keyed <see cref="Event"/>s, <see cref="Complete"/> each time the animation
/// reaches its end (every loop), <see cref="Interrupt"/> when another entry replaces it, <see cref="End"/> when
/// it is no longer applied (replaced and mixed out, or cleared), then <see cref="Dispose"/>. After its Dispose
/// the state takes the entry back and hands it out again for a later animation, so that switching animations
/// allocates nothing: keep no reference to an entry past its Dispose.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; private set; }

    public SkeletalAnimation Animation { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Seconds played, times <see cref="TimeScale"/>; not wrapped.</summary>
    public float TrackTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>How strongly this entry poses the skeleton over the tracks below (1 replaces).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds over which this entry fades in over the one it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; set; }

    /// <summary>For a queued entry: seconds after the previous entry started at which this one replaces it.</summary>
    public float Delay { get; set; }

    /// <summary>The entry this one is fading in over, while the mix lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>True once the animation reached its end at least once.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>True once the entry ended; it no longer changes the skeleton.</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>The time within the animation (wrapped when looping, held at the end otherwise).</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (Loop)
            {
                return d > 0f ? TrackTime % d : 0f;
            }
            return Math.Min(TrackTime, d);
        }
    }

    internal float LastTrackTime = -1f;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Dispose;
    public event TrackEntryEventDelegate? Event;

    /// <summary>Makes a disposed entry new again, for another animation: every value back to its start, no listeners.</summary>
    internal void Reset(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        TrackTime = 0f;
        TimeScale = 1f;
        Alpha = 1f;
        MixDuration = 0f;
        MixTime = 0f;
        Delay = 0f;
        MixingFrom = null;
        Next = null;
        IsComplete = false;
        IsEnded = false;
        LastTrackTime = -1f;
        Start = null;
        Interrupt = null;
        Complete = null;
        End = null;
        Dispose = null;
        Event = null;
    }

    internal void Raise(TrackEventKind kind, SkeletonEvent? e)
    {
        switch (kind)
        {
            case TrackEventKind.Start: Start?.Invoke(this); break;
            case TrackEventKind.Interrupt: Interrupt?.Invoke(this); break;
            case TrackEventKind.Complete: Complete?.Invoke(this); break;
            case TrackEventKind.End: End?.Invoke(this); break;
            case TrackEventKind.Dispose: Dispose?.Invoke(this); break;
            case TrackEventKind.Event: Event?.Invoke(this, e!); break;
        }
    }

    public override string ToString() => Animation.Name;
}
