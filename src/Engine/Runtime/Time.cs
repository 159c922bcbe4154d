/*
 * Reads the current runtime's clock afresh on each call and stores nothing; apart from the time
 * scale, its values can only be read here.
 */
namespace Engine;

/// <summary>Static view of the current runtime's frame clock, for code that has no runtime at hand.</summary>
public static class Time
{
    public static float deltaTime => EngineRuntime.Current.Time.DeltaTime;

    public static float unscaledDeltaTime => EngineRuntime.Current.Time.UnscaledDeltaTime;

    /// <summary>
    /// The clock adds up in double and is narrowed only here; past 131,072 seconds neighbouring
    /// float values lie 1/64 s apart, so short differences are better taken from deltaTime.
    /// </summary>
    public static float time => (float)EngineRuntime.Current.Time.Time;

    public static float unscaledTime => (float)EngineRuntime.Current.Time.UnscaledTime;

    public static float realtimeSinceStartup => EngineRuntime.Current.Time.RealtimeSinceStartup;

    public static int frameCount => EngineRuntime.Current.Time.FrameCount;

    public static float fixedDeltaTime => EngineRuntime.Current.Time.FixedDeltaTime;

    public static float timeScale
    {
        get => EngineRuntime.Current.Time.TimeScale;
        set => EngineRuntime.Current.Time.TimeScale = value;
    }
}
