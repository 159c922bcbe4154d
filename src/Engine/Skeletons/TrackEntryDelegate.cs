namespace Engine.Skeletons;

/// <summary>A listener of a track entry's life: start, interrupt, complete, end, dispose.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);
