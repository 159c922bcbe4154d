namespace Engine.Coroutines;

/// <summary>Suspends a coroutine for a span of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
