namespace Backend.Faults;

/// <summary>
/// Injected-fault rules keyed by a name (null matches every name), tried in the order they were added; each match uses
/// up one of the rule's times, and a rule of -1 times never runs out.
/// </summary>
internal sealed class CountedRules<TRule> where TRule : class
{
    private readonly Lock _gate = new();
    private readonly List<TRule> _rules = [];
    private readonly Func<TRule, string?> _keyOf;
    private readonly Func<TRule, int> _timesOf;
    private readonly Func<TRule, int, TRule> _withTimes;

    public CountedRules(Func<TRule, string?> keyOf, Func<TRule, int> timesOf, Func<TRule, int, TRule> withTimes)
    {
        _keyOf = keyOf;
        _timesOf = timesOf;
        _withTimes = withTimes;
    }

    public void Add(TRule rule)
    {
        lock (_gate)
        {
            _rules.Add(rule);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
        }
    }

    /// <summary>Takes the first rule matching the name, counting one use of it; null when none matches.</summary>
    public TRule? Take(string name)
    {
        lock (_gate)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                TRule rule = _rules[i];
                string? key = _keyOf(rule);
                if (key is not null && !string.Equals(key, name, StringComparison.Ordinal))
                {
                    continue;
                }
                int times = _timesOf(rule);
                if (times == 1)
                {
                    _rules.RemoveAt(i);
                }
                else if (times > 1)
                {
                    _rules[i] = _withTimes(rule, times - 1);
                }
                return rule;
            }
            return null;
        }
    }
}
