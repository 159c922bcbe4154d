namespace Engine.Skeletons;

/// <summary>One keyed occurrence of an event in an animation, with the values the key gives.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(EventData data, float time)
    {
        Data = data;
        Time = time;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public EventData Data { get; }

    /// <summary>Seconds from the animation's start.</summary>
    public float Time { get; }

    public int Int;
    public float Float;
    public string String;

    public override string ToString() => Data.Name;
}
