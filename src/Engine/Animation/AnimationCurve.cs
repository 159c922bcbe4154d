namespace Engine.Animation;

/// <summary>
/// Keys of one number of a clip: time and value, with optional in and out slopes (Hermite); without slopes the
/// value goes linearly from key to key, or, for a constant curve, holds until the next key.
/// </summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, AnimatedProperty property, string componentType, string componentProperty, Keyframe[] keys, bool constant)
    {
        Path = path;
        Property = property;
        ComponentType = componentType;
        ComponentProperty = componentProperty;
        Keys = keys;
        Constant = constant;
    }

    /// <summary>The target object: names of children from the animated object, joined by '/'; empty for itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public string ComponentType { get; }

    public string ComponentProperty { get; }

    public Keyframe[] Keys { get; }

    public bool Constant { get; }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (time <= keys[0].time)
        {
            return keys[0].value;
        }
        if (time >= keys[^1].time)
        {
            return keys[^1].value;
        }
        int i = 0;
        while (i < keys.Length - 2 && keys[i + 1].time <= time)
        {
            i++;
        }
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.time - a.time;
        if (Constant || dt <= 0f)
        {
            return a.value;
        }
        float t = (time - a.time) / dt;
        if (!a.hasSlopes && !b.hasSlopes)
        {
            return a.value + (b.value - a.value) * t;
        }
        float t2 = t * t;
        float t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.value + (t3 - 2f * t2 + t) * a.outSlope * dt + (-2f * t3 + 3f * t2) * b.value + (t3 - t2) * b.inSlope * dt;
    }
}
