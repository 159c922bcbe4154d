using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using World.Scripts.Data;

namespace Scripts;

// Flights along cubic curves: the pop-and-fly, the eased flight and plain path moves, evaluated by arc length.
public static partial class EngineHelper
{
    private const float MaxRatio = 0.98f;

    /// <summary>One move from the object's (x, y, 0) through <paramref name="controlPos"/> to (to.x, to.y, 0).</summary>
    public static Tween FlyTo(Transform flyObj, Vector3 to, float duration, Vector3 controlPos)
    {
        ArgumentNullException.ThrowIfNull(flyObj);
        Vector3 start = Flat(flyObj.Position);
        var path = new BezierPath(start, controlPos, controlPos, Flat(to));
        return PathTween(flyObj, path, duration, local: false);
    }

    /// <summary>
    /// The pop-and-fly: the object appears at <paramref name="from"/>, pops to 1.15 and back, then flies to
    /// <paramref name="to"/> over a control point drawn within <paramref name="controlRange"/> of the middle.
    /// </summary>
    public static Tween Fly(Vector3 from, Vector3 to, float controlRange, Transform flyObj, float duration, float delay, bool randomPos, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(flyObj);
        if (randomPos)
        {
            from.X += Random.Shared.NextSingle() - 0.5f;
            from.Y += Random.Shared.NextSingle() - 0.5f;
            from.Z = 0f;
        }
        flyObj.Position = from;
        flyObj.LocalScale = new Vector3(0f, 0f, 1f);
        float r1 = (Random.Shared.NextSingle() * 2f - 1f) * controlRange;
        float r2 = (Random.Shared.NextSingle() * 2f - 1f) * controlRange;
        var control = new Vector3((from.X + to.X) / 2f + r1, (from.Y + to.Y) / 2f + r2, 0f);
        var path = new BezierPath(from, control, control, Flat(to));

        Sequence sequence = Tween.Sequence();
        sequence.SetTarget(flyObj);
        Tween pop = flyObj.TweenScale(new Vector3(1.15f, 1.15f, 1f), 0.2f);
        if (delay > 0f)
        {
            pop.SetDelay(delay);
        }
        sequence.Append(pop);
        sequence.Append(flyObj.TweenScale(Vector3.One, 0.1f));
        sequence.Append(PathTween(flyObj, path, duration, local: false));
        if (onComplete is not null)
        {
            sequence.AppendCallback(onComplete);
        }
        return sequence;
    }

    /// <summary>The pop-and-fly between two transforms' world positions.</summary>
    public static Tween Fly(Transform fromTransform, Transform toTransform, float controlRange, Transform flyObj, float duration, float delay, bool randomPos, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(fromTransform);
        ArgumentNullException.ThrowIfNull(toTransform);
        return Fly(fromTransform.Position, toTransform.Position, controlRange, flyObj, duration, delay, randomPos, onComplete);
    }

    /// <summary>
    /// The eased flight: a pop at <paramref name="delay"/>, then the object runs the curve on the default timer,
    /// fast at first and slowing (by <paramref name="factor"/>) towards 98% of its length, then at the raw rate to
    /// the end; a last pop ends it and calls <paramref name="onComplete"/>. A destroyed object stops moving.
    /// </summary>
    public static void Fly(Vector3 from, Vector3 controlPos1, Vector3 controlPos2, Vector3 to, Transform flyObj, float duration, float delay, Action? onComplete, float factor)
    {
        ArgumentNullException.ThrowIfNull(flyObj);
        var start = Flat(from);
        flyObj.Position = start;
        flyObj.LocalScale = new Vector3(0f, 0f, 1f);
        flyObj.TweenScale(new Vector3(1.15f, 1.15f, 1f), 0.1f).SetDelay(delay);
        flyObj.TweenScale(Vector3.One, 0.05f).SetDelay(delay + 0.1f);
        var path = new BezierPath(start, controlPos2, controlPos1, Flat(to));
        StrongTimer.Default.Do(duration - 0.1f, (elapsed, length) =>
        {
            if (!SceneObject.IsLive(flyObj.SceneObject))
            {
                return;
            }
            flyObj.Position = path.AtLength(EasedFraction(elapsed, length, factor));
        }, null, delay + 0.1f, false);
        Tween last = flyObj.TweenScale(new Vector3(1.15f, 1.15f, 1f), 0.1f).SetDelay(duration + delay);
        if (onComplete is not null)
        {
            last.OnComplete(onComplete);
        }
    }

    /// <summary>One move along (from, controlPos1, controlPos2, to), z kept, after <paramref name="delay"/>.</summary>
    public static Tween Move(Vector3 from, Vector3 controlPos1, Vector3 controlPos2, Vector3 to, Transform obj, float duration, float delay)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var path = new BezierPath(from, controlPos2, controlPos1, to);
        return PathTween(obj, path, duration, local: false).SetDelay(delay);
    }

    /// <summary>The same as <see cref="Move"/> in the object's local coordinates.</summary>
    public static Tween MoveLocal(Vector3 from, Vector3 controlPos1, Vector3 controlPos2, Vector3 to, Transform obj, float duration, float delay)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var path = new BezierPath(from, controlPos2, controlPos1, to);
        return PathTween(obj, path, duration, local: true).SetDelay(delay);
    }

    /// <summary>The fraction of the curve's length reached after <paramref name="elapsed"/> of <paramref name="length"/> seconds.</summary>
    internal static float EasedFraction(float elapsed, float length, float factor)
    {
        float u = length > 0f ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
        if (u < MaxRatio)
        {
            u = MaxRatio * (1f - MathF.Pow(1f - u / MaxRatio, factor));
        }
        return u;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);

    private static Tween PathTween(Transform target, BezierPath path, float duration, bool local)
    {
        Tween tween = local
            ? Tween.Value(0f, 1f, duration, t => target.LocalPosition = path.AtLength(t))
            : Tween.Value(0f, 1f, duration, t => target.Position = path.AtLength(t));
        return tween.SetTarget(target);
    }

    /// <summary>A cubic curve with a table of its arc length, so that a point can be asked for by a fraction of the length.</summary>
    internal sealed class BezierPath
    {
        private const int Samples = 64;
        private readonly Vector3 _p0, _p1, _p2, _p3;
        private readonly float[] _lengths = new float[Samples + 1];

        /// <summary>The curve leaves <paramref name="p0"/> towards <paramref name="p1"/> and arrives at <paramref name="p3"/> from <paramref name="p2"/>.</summary>
        public BezierPath(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        {
            (_p0, _p1, _p2, _p3) = (p0, p1, p2, p3);
            Vector3 previous = p0;
            for (int i = 1; i <= Samples; i++)
            {
                Vector3 point = At((float)i / Samples);
                _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, point);
                previous = point;
            }
        }

        public float Length => _lengths[Samples];

        public Vector3 At(float t)
        {
            float s = 1f - t;
            return s * s * s * _p0 + 3f * s * s * t * _p1 + 3f * s * t * t * _p2 + t * t * t * _p3;
        }

        public Vector3 AtLength(float fraction)
        {
            fraction = Math.Clamp(fraction, 0f, 1f);
            float total = Length;
            if (total <= 0f)
            {
                return At(fraction);
            }
            float wanted = fraction * total;
            int hi = Array.BinarySearch(_lengths, wanted);
            if (hi >= 0)
            {
                return At((float)hi / Samples);
            }
            hi = ~hi;
            if (hi > Samples)
            {
                return _p3;
            }
            int lo = hi - 1;
            float span = _lengths[hi] - _lengths[lo];
            float within = span > 0f ? (wanted - _lengths[lo]) / span : 0f;
            return At((lo + within) / Samples);
        }
    }
}
