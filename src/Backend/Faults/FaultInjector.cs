using Plinthar.Protocol;

namespace Backend.Faults;

/// <summary>Run-time fault injection for tests of the client's failure paths; rules are tried in the order they were added.</summary>
public sealed class FaultInjector
{
    private readonly CountedRules<FaultRule> _rules = new(static r => r.Path, static r => r.Times, static (r, t) => r with { Times = t });

    /// <summary>Adds a rule; a null path matches every path.</summary>
    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Times == 0)
        {
            return;
        }

        _rules.Add(rule);
    }

    public void Delay(string? path, TimeSpan delay, int times = -1) => Add(new FaultRule(path, FaultKind.Delay, Delay: delay, Times: times));

    public void Drop(string? path, int times = -1) => Add(new FaultRule(path, FaultKind.Drop, Times: times));

    public void Fail(string? path, ErrorCode code, string message = "Injected fault", int times = -1) => Add(new FaultRule(path, FaultKind.Error, Code: code, Message: message, Times: times));

    public void Clear() => _rules.Clear();

    /// <summary>Takes the first rule matching <paramref name="path"/>, counting one use of it; null when none matches.</summary>
    internal FaultRule? Take(string path) => _rules.Take(path);
}
