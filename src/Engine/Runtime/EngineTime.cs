namespace Engine;

/// <summary>The frame clock: scaled and unscaled deltas, time since start, frame count, time scale.</summary>
public sealed class EngineTime
{
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public float RealtimeSinceStartup => (float)UnscaledTime;

    public int FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the game logic is told about; longer stalls are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; internal set; }

    internal void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt))
        {
            dt = 0f;
        }
        UnscaledDeltaTime = dt;
        float clamped = Math.Min(dt, MaximumDeltaTime);
        DeltaTime = clamped * TimeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
        FrameCount++;
    }
}
