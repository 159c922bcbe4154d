/*
 * Holds the blend functions, one per value type, in the shape a Tweener takes to mix its start and
 * end by eased progress.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>Unclamped blends of the tweenable value types, so overshooting eases overshoot.</summary>
internal static class TweenLerp
{
    /// <summary>
    /// From 10 to 20, t = 1.1 gives 21, past the end value.
    /// </summary>
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
