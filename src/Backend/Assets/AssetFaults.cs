namespace Backend.Assets;

/// <summary>Run-time faults of the asset server, for tests of the client's download failures; rules are tried in the order they were added.</summary>
public sealed class AssetFaults
{
    private readonly Lock _gate = new();
    private readonly List<AssetFaultRule> _rules = [];

    public void Add(AssetFaultRule rule)
    {
        lock (_gate)
        {
            _rules.Add(rule);
        }
    }

    public void DropHalfway(string? file, int times = 1) => Add(new AssetFaultRule(file, AssetFaultKind.DropHalfway, Times: times));

    public void Corrupt(string? file, int times = 1) => Add(new AssetFaultRule(file, AssetFaultKind.Corrupt, Times: times));

    public void Stall(string? file, TimeSpan delay, int times = 1) => Add(new AssetFaultRule(file, AssetFaultKind.Stall, delay, times));

    public void Delay(string? file, TimeSpan delay, int times = 1) => Add(new AssetFaultRule(file, AssetFaultKind.Delay, delay, times));

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
        }
    }

    /// <summary>Takes the first rule matching the file name, counting one use of it; null when none matches.</summary>
    internal AssetFaultRule? Take(string file)
    {
        lock (_gate)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                var rule = _rules[i];
                if (rule.File is not null && !string.Equals(rule.File, file, StringComparison.Ordinal))
                {
                    continue;
                }
                if (rule.Times > 0)
                {
                    if (rule.Times == 1)
                    {
                        _rules.RemoveAt(i);
                    }
                    else
                    {
                        _rules[i] = rule with { Times = rule.Times - 1 };
                    }
                }
                return rule;
            }
            return null;
        }
    }
}
