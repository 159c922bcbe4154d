namespace Engine.Skeletons;

/// <summary>What happened to a track entry, as queued for its listeners.</summary>
public enum TrackEventKind
{
    Start,
    Interrupt,
    Complete,
    End,
    Dispose,
    Event,
}
