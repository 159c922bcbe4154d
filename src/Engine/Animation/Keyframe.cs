/*
 * Stores one curve key: its time, value and optional slopes for AnimationCurve.Evaluate.
 */
namespace Engine.Animation;

/// <summary>One key of a clip curve.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inSlope;
    public float outSlope;
    /// <summary>
    /// Evaluate interpolates linearly only if this is false on both keys; otherwise a key without
    /// slopes counts as slope 0.
    /// </summary>
    public bool hasSlopes;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }

    public Keyframe(float time, float value, float inSlope, float outSlope)
    {
        this.time = time;
        this.value = value;
        this.inSlope = inSlope;
        this.outSlope = outSlope;
        hasSlopes = true;
    }
}
