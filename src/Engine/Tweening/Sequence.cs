namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one time line: appended ones run one after another, joined ones together with the
/// last appended, inserted ones at a given time. A tween placed in a sequence runs only as part of it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastStart;

    internal Sequence()
    {
    }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = duration;
        _items.Add(new Item(_lastStart, tween, null));
        duration = MathF.Max(duration, _lastStart + tween.fullDuration);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _items.Add(new Item(_lastStart, tween, null));
        duration = MathF.Max(duration, _lastStart + tween.fullDuration);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        Adopt(tween);
        _items.Add(new Item(atTime, tween, null));
        duration = MathF.Max(duration, atTime + tween.fullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item(duration, null, callback));
        return this;
    }

    /// <summary>A sequence plays once: its tweens cannot be rewound.</summary>
    public override Tween SetLoops(int loops, LoopType loopType = LoopType.Restart) =>
        loops == 1 ? this : throw new NotSupportedException("a sequence cannot loop");

    protected override void Apply(float progress, float time)
    {
        float local = Math.Clamp(time - delay, 0f, duration);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (local < item.Start)
            {
                continue;
            }
            if (item.Tween is not null)
            {
                item.Tween.Goto(local - item.Start);
            }
            else if (!item.Fired)
            {
                _items[i] = item with { Fired = true };
                item.Callback!();
            }
        }
    }

    private void Adopt(Tween tween)
    {
        if (tween.Owner is not null || float.IsPositiveInfinity(tween.fullDuration))
        {
            throw new InvalidOperationException("a tween can belong to one sequence only and must end");
        }
        tween.Owner = this;
    }

    private readonly record struct Item(float Start, Tween? Tween, Action? Callback, bool Fired = false);
}
