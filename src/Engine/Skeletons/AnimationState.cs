using Engine.Diagnostics;

namespace Engine.Skeletons;

/// <summary>
/// Plays animations on numbered tracks and poses a skeleton with them: higher tracks apply over lower ones, and a
/// new entry on a track fades in over the one it replaced for its mix duration. <see cref="Update"/> advances time;
/// <see cref="Apply"/> poses the skeleton and fires the keyed events and completions. Listeners run in the order
/// things happened, after the call that caused them (a listener may set animations: what it causes is heard next).
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new(4);
    private readonly List<QueuedEvent> _queue = new(16);
    private readonly List<SkeletonEvent> _fired = new(8);
    // entries whose Dispose was heard, handed out again by NewEntry
    private readonly Stack<TrackEntry> _spare = new(4);
    private readonly List<TrackEntry> _disposed = new(4);
    private bool _draining;

    public AnimationState(AnimationStateData data) => Data = data;

    public AnimationStateData Data { get; }

    public float TimeScale { get; set; } = 1f;

    public int TrackCount => _tracks.Count;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Dispose;
    public event TrackEntryEventDelegate? Event;

    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)_tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays an animation on a track now, replacing what plays there. Returns the new entry, or null (with an error
    /// in the log) when the skeleton has no animation of that name or the track is negative.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Data.SkeletonData.FindAnimation(animationName);
        if (animation is null)
        {
            EngineLog.Error($"skeleton '{Data.SkeletonData.Name}' has no animation '{animationName}'");
            return null;
        }
        return SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry? SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        if (trackIndex < 0)
        {
            EngineLog.Error($"animation track {trackIndex} is negative");
            return null;
        }
        var current = GetCurrent(trackIndex);
        var entry = NewEntry(trackIndex, animation, loop, current);
        if (current is not null)
        {
            DisposeNext(current);
        }
        SetCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues an animation to follow the last one queued on the track, <paramref name="delay"/> seconds after that
    /// one starts; a delay of 0 or less counts from that one's end, less the mix. On an empty track it plays now.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = Data.SkeletonData.FindAnimation(animationName);
        if (animation is null || trackIndex < 0)
        {
            EngineLog.Error($"skeleton '{Data.SkeletonData.Name}' has no animation '{animationName}'");
            return null;
        }
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            var first = NewEntry(trackIndex, animation, loop, null);
            SetCurrent(trackIndex, first);
            Drain();
            return first;
        }
        while (last.Next is not null)
        {
            last = last.Next;
        }
        var entry = NewEntry(trackIndex, animation, loop, last);
        if (delay <= 0f)
        {
            delay = Math.Max(0f, delay + last.Animation.Duration - entry.MixDuration);
        }
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops a track: its entries end, and the skeleton keeps the pose they left.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null)
        {
            return;
        }
        DisposeNext(current);
        EndWithMixes(current);
        _tracks[trackIndex] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null)
            {
                continue;
            }
            DisposeNext(current);
            EndWithMixes(current);
            _tracks[i] = null;
        }
        Drain();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales) and starts queued entries that are due.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null)
            {
                continue;
            }
            current.TrackTime += delta * current.TimeScale;
            var next = current.Next;
            if (next is not null && current.TrackTime >= next.Delay)
            {
                float over = (current.TrackTime - next.Delay) / Math.Max(current.TimeScale, 1e-6f);
                current.Next = null;
                SetCurrent(i, next);
                next.TrackTime = over * next.TimeScale;
                current = next;
            }
            var from = current.MixingFrom;
            if (from is not null)
            {
                from.TrackTime += delta * from.TimeScale;
                current.MixTime += delta;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    EndWithMixes(from);
                }
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton from the tracks, then fires the keyed events and completions.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        var slots = skeleton.Slots;
        var drawOrder = skeleton.DrawOrder;
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].Color = slots[i].Data.Color;
            slots[i].DeformCount = 0;
            drawOrder[i] = slots[i];
        }
        var ik = skeleton.IkConstraints;
        for (int i = 0; i < ik.Count; i++)
        {
            ik[i].Mix = ik[i].Data.Mix;
            ik[i].BendDirection = ik[i].Data.BendDirection;
        }
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null)
            {
                continue;
            }
            float alpha = current.Alpha;
            var from = current.MixingFrom;
            if (from is not null)
            {
                float mix = current.MixDuration > 0f ? Math.Clamp(current.MixTime / current.MixDuration, 0f, 1f) : 1f;
                from.Animation.ApplyMixingOut(skeleton, from.TrackTime, from.Loop, current.Animation, mix, from.Alpha);
                from.LastTrackTime = from.TrackTime;
                alpha *= mix;
            }
            _fired.Clear();
            current.Animation.Apply(skeleton, current.LastTrackTime, current.TrackTime, current.Loop, _fired, alpha);
            for (int e = 0; e < _fired.Count; e++)
            {
                _queue.Add(new QueuedEvent(current, TrackEventKind.Event, _fired[e]));
            }
            if (Completed(current))
            {
                current.IsComplete = true;
                _queue.Add(new QueuedEvent(current, TrackEventKind.Complete, null));
            }
            current.LastTrackTime = current.TrackTime;
        }
        _fired.Clear();
        Drain();
    }

    private static bool Completed(TrackEntry entry)
    {
        float d = entry.Animation.Duration;
        float last = entry.LastTrackTime;
        float now = entry.TrackTime;
        if (d <= 0f)
        {
            return last < 0f;
        }
        if (!entry.Loop)
        {
            return last < d && now >= d;
        }
        return MathF.Floor(now / d) > MathF.Floor(Math.Max(last, 0f) / d);
    }

    private TrackEntry NewEntry(int trackIndex, SkeletalAnimation animation, bool loop, TrackEntry? last)
    {
        TrackEntry entry;
        if (_spare.Count > 0)
        {
            entry = _spare.Pop();
            entry.Reset(trackIndex, animation, loop);
        }
        else
        {
            entry = new TrackEntry(trackIndex, animation, loop);
        }
        if (last is not null)
        {
            entry.MixDuration = Data.GetMix(last.Animation, animation);
        }
        return entry;
    }

    private void SetCurrent(int index, TrackEntry entry)
    {
        while (_tracks.Count <= index)
        {
            _tracks.Add(null);
        }
        var from = _tracks[index];
        _tracks[index] = entry;
        if (from is not null)
        {
            _queue.Add(new QueuedEvent(from, TrackEventKind.Interrupt, null));
            var older = from.MixingFrom;
            from.MixingFrom = null;
            if (older is not null)
            {
                EndWithMixes(older);
            }
            if (entry.MixDuration > 0f && from.LastTrackTime >= 0f)
            {
                entry.MixingFrom = from;
            }
            else
            {
                EndEntry(from);
            }
        }
        _queue.Add(new QueuedEvent(entry, TrackEventKind.Start, null));
    }

    private void EndWithMixes(TrackEntry entry)
    {
        var from = entry.MixingFrom;
        entry.MixingFrom = null;
        EndEntry(entry);
        if (from is not null)
        {
            EndWithMixes(from);
        }
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.IsEnded)
        {
            return;
        }
        entry.IsEnded = true;
        _queue.Add(new QueuedEvent(entry, TrackEventKind.End, null));
        _queue.Add(new QueuedEvent(entry, TrackEventKind.Dispose, null));
    }

    // queued entries that never started are only disposed
    private void DisposeNext(TrackEntry entry)
    {
        var next = entry.Next;
        entry.Next = null;
        while (next is not null)
        {
            next.IsEnded = true;
            _queue.Add(new QueuedEvent(next, TrackEventKind.Dispose, null));
            var after = next.Next;
            next.Next = null;
            next = after;
        }
    }

    private void Drain()
    {
        if (_draining)
        {
            return;
        }
        _draining = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var q = _queue[i];
                try
                {
                    q.Entry.Raise(q.Kind, q.Event);
                    RaiseState(q);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"listener of animation '{q.Entry.Animation.Name}' ({q.Kind})");
                }
                if (q.Kind == TrackEventKind.Dispose)
                {
                    _disposed.Add(q.Entry);
                }
            }
        }
        finally
        {
            _queue.Clear();
            // taken back only once every event of this drain was heard, so none reaches an entry already reused
            for (int i = 0; i < _disposed.Count; i++)
            {
                _spare.Push(_disposed[i]);
            }
            _disposed.Clear();
            _draining = false;
        }
    }

    private void RaiseState(QueuedEvent q)
    {
        switch (q.Kind)
        {
            case TrackEventKind.Start: Start?.Invoke(q.Entry); break;
            case TrackEventKind.Interrupt: Interrupt?.Invoke(q.Entry); break;
            case TrackEventKind.Complete: Complete?.Invoke(q.Entry); break;
            case TrackEventKind.End: End?.Invoke(q.Entry); break;
            case TrackEventKind.Dispose: Dispose?.Invoke(q.Entry); break;
            case TrackEventKind.Event: Event?.Invoke(q.Entry, q.Event!); break;
        }
    }

    private readonly record struct QueuedEvent(TrackEntry Entry, TrackEventKind Kind, SkeletonEvent? Event);
}
