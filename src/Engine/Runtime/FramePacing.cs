namespace Engine;

/// <summary>How long a frame loop leaves between the starts of two frames.</summary>
public static class FramePacing
{
    /// <summary>The shortest time between two frames' starts while frames are not paced (1 ms: at most 1,000 a second).</summary>
    public const double FastestFrameTime = 0.001;

    /// <summary>
    /// Seconds from one frame's start to the next one's: 0 (no wait) for a target frame rate of 0 or less, else the
    /// fastest frame time while <see cref="ApplicationInfo.PaceFrames"/> is off, else the target rate's frame time.
    /// </summary>
    public static double Interval(ApplicationInfo app)
    {
        if (app.TargetFrameRate <= 0)
        {
            return 0.0;
        }
        return app.PaceFrames ? 1.0 / app.TargetFrameRate : FastestFrameTime;
    }
}
