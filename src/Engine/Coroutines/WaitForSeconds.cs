namespace Engine.Coroutines;

/// <summary>Suspends a coroutine for a span of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
