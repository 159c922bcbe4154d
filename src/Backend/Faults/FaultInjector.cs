using Plinthar.Protocol;

namespace Backend.Faults;

/// <summary>Run-time fault injection for tests of the client's failure paths; rules are tried in the order they were added.</summary>
public sealed class FaultInjector
{
    private readonly Lock _gate = new();
    private readonly List<FaultRule> _rules = [];

    /// <summary>Adds a rule; a null path matches every path.</summary>
    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Times == 0)
        {
            return;
        }

        lock (_gate)
        {
            _rules.Add(rule);
        }
    }

    public void Delay(string? path, TimeSpan delay, int times = -1) => Add(new FaultRule(path, FaultKind.Delay, Delay: delay, Times: times));

    public void Drop(string? path, int times = -1) => Add(new FaultRule(path, FaultKind.Drop, Times: times));

    public void Fail(string? path, ErrorCode code, string message = "Injected fault", int times = -1) => Add(new FaultRule(path, FaultKind.Error, Code: code, Message: message, Times: times));

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
        }
    }

    /// <summary>Takes the first rule matching <paramref name="path"/>, counting one use of it; null when none matches.</summary>
    internal FaultRule? Take(string path)
    {
        lock (_gate)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                FaultRule rule = _rules[i];
                if (rule.Path is not null && !string.Equals(rule.Path, path, StringComparison.Ordinal))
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
