using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// A value changing over time: after its delay it runs for its duration (times its loops), eased, and then calls
/// its completion. Tweens are advanced once a frame by the runtime's <see cref="TweenSystem"/>, from the frame after
/// they were made; a tween whose target (a scene object or component) is destroyed stops silently. The static
/// members make tweens and kill them by target. Settings return the tween so they chain.
/// </summary>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private int _loops = 1;
    private LoopType _loopType;
    private bool _started;
    private double _elapsed;

    /// <summary>The easing of tweens that do not choose one.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public object? target { get; private set; }

    public float duration { get; protected set; }

    public float delay { get; private set; }

    public Ease ease { get; private set; } = DefaultEase;

    /// <summary>Time advanced so far, delay included (summed in double so long runs of small frames stay exact).</summary>
    public float elapsed => (float)_elapsed;

    /// <summary>Whether it advances on unscaled time (it keeps running when the game's time scale is 0).</summary>
    public bool isUnscaled { get; private set; }

    public bool isPaused { get; private set; }

    public bool isComplete { get; private set; }

    /// <summary>False once the tween completed or was killed.</summary>
    public bool isActive { get; private set; } = true;

    internal Sequence? Owner { get; set; }

    /// <summary>Delay, plus duration times loops; infinite for endless loops.</summary>
    public float fullDuration => _loops < 0 ? float.PositiveInfinity : delay + duration * _loops;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new Tweener<float>(getter, setter, endValue, duration, TweenLerp.Float));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(new Tweener<Vector2>(getter, setter, endValue, duration, TweenLerp.Vector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(new Tweener<Vector3>(getter, setter, endValue, duration, TweenLerp.Vector3));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new Tweener<Color>(getter, setter, endValue, duration, TweenLerp.Color));

    /// <summary>A value tween between two given values; <paramref name="onValue"/> receives each step.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue) =>
        Start(new Tweener<float>(from, onValue, to, duration, TweenLerp.Float));

    public static Tweener<Vector2> Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        Start(new Tweener<Vector2>(from, onValue, to, duration, TweenLerp.Vector2));

    public static Tweener<Vector3> Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Start(new Tweener<Vector3>(from, onValue, to, duration, TweenLerp.Vector3));

    public static Tweener<Color> Value(Color from, Color to, float duration, Action<Color> onValue) =>
        Start(new Tweener<Color>(from, onValue, to, duration, TweenLerp.Color));

    /// <summary>An empty sequence to append tweens, intervals and callbacks to.</summary>
    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>A tween that only waits and then calls back.</summary>
    public static Tween DelayedCall(float delay, Action callback) => Start(new Tweener<float>(0f, static _ => { }, 1f, 0f, TweenLerp.Float)).SetDelay(delay).OnComplete(callback);

    /// <summary>Kills every running tween whose target is this object, or a component of this scene object; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => TweenSystem.Of(EngineRuntime.Current).KillTarget(target, complete);

    /// <summary>Whether a tween is running on this target (or on a component of this scene object).</summary>
    public static bool IsTweening(object target) => TweenSystem.Of(EngineRuntime.Current).IsTweening(target);

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs the tween this many times (-1 for ever).</summary>
    public virtual Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops == 0 ? 1 : loops;
        _loopType = loopType;
        return this;
    }

    public Tween SetUpdate(bool unscaledTime)
    {
        isUnscaled = unscaledTime;
        return this;
    }

    /// <summary>The object the tween belongs to: killing by target and the target's destruction end it.</summary>
    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    public Tween OnStart(Action callback)
    {
        _onStart += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    public void Pause() => isPaused = true;

    public void Play() => isPaused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive)
        {
            return;
        }
        if (complete && !float.IsPositiveInfinity(fullDuration))
        {
            Goto(fullDuration);
            if (!isActive)
            {
                return;
            }
        }
        End();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    /// <summary>Sets the tween to a point in its own time (delay included), firing what lies on the way.</summary>
    internal void Goto(double time)
    {
        if (!isActive)
        {
            return;
        }
        _elapsed = time;
        if (time < delay)
        {
            return;
        }
        if (!_started)
        {
            _started = true;
            OnFirstStep();
            _onStart?.Invoke();
        }
        double t = time - delay;
        double total = _loops < 0 ? double.PositiveInfinity : (double)duration * _loops;
        // a hair of tolerance, so a tween of n frames ends in frame n whatever the rounding of the frame times
        if (t >= total - 1e-6)
        {
            bool backwards = _loopType == LoopType.Yoyo && _loops % 2 == 0;
            Apply(backwards ? 0f : 1f, (float)time);
            _onUpdate?.Invoke();
            isComplete = true;
            _onComplete?.Invoke();
            End();
            return;
        }
        float p;
        if (duration <= 0f)
        {
            p = 1f;
        }
        else
        {
            int loop = (int)(t / duration);
            p = (float)((t - (double)loop * duration) / duration);
            if (_loopType == LoopType.Yoyo && (loop & 1) == 1)
            {
                p = 1f - p;
            }
        }
        Apply(p, (float)time);
        _onUpdate?.Invoke();
    }

    /// <summary>Advances by the frame's time; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!isActive)
        {
            return false;
        }
        if (TargetIsDead())
        {
            End();
            return false;
        }
        if (!isPaused)
        {
            Goto(_elapsed + dt);
        }
        return isActive;
    }

    /// <summary>Called once when the delay has passed, before the first value (start values are read here).</summary>
    protected virtual void OnFirstStep()
    {
    }

    /// <summary>Shows the tween at linear progress <paramref name="progress"/> (0..1) of the current loop.</summary>
    protected abstract void Apply(float progress, float time);

    protected static T Start<T>(T tween) where T : Tween
    {
        TweenSystem.Of(EngineRuntime.Current).Add(tween);
        return tween;
    }

    private bool TargetIsDead() => target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };

    private void End()
    {
        isActive = false;
        _onKill?.Invoke();
    }
}
