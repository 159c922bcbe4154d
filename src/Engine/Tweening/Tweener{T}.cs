namespace Engine.Tweening;

/// <summary>A tween of one value from a start (given, or read when the tween starts) to an end value.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _from;
    private T _to;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _to = endValue;
        _lerp = lerp;
        this.duration = MathF.Max(0f, duration);
    }

    internal Tweener(T from, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _from = from;
        _to = endValue;
        _lerp = lerp;
        this.duration = MathF.Max(0f, duration);
    }

    public T startValue => _from;

    public T endValue => _to;

    /// <summary>Starts from this value instead of the one read at the start.</summary>
    public Tweener<T> From(T value)
    {
        _from = value;
        return this;
    }

    protected override void OnFirstStep()
    {
        if (_getter is not null)
        {
            _from = _getter();
        }
    }

    protected override void Apply(float progress, float time) => _setter(_lerp(_from, _to, Easing.Evaluate(ease, progress)));
}
