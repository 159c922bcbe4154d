namespace Engine.Skeletons;

/// <summary>A listener of the events an animation fires.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, SkeletonEvent e);
