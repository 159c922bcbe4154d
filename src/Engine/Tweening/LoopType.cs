namespace Engine.Tweening;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>From the start value again.</summary>
    Restart = 0,

    /// <summary>Back and forth: every second loop runs backwards.</summary>
    Yoyo = 1,
}
