using Backend.Faults;

namespace Backend.Assets;

/// <summary>Run-time faults of the asset server, for tests of the client's download failures; rules are tried in the order they were added.</summary>
public sealed class AssetFaults
{
    private readonly CountedRules<AssetFaultRule> _rules = new(static r => r.File, static r => r.Times, static (r, t) => r with { Times = t });

    public void Add(AssetFaultRule rule) => _rules.Add(rule);

    public void DropHalfway(string? file, int times = 1) => Add(new AssetFaultRule(file, AssetFaultKind.DropHalfway, Times: times));

    public void Corrupt(string? file, int times = 1) => Add(new AssetFaultRule(file, AssetFaultKind.Corrupt, Times: times));

    public void Stall(string? file, TimeSpan delay, int times = 1) => Add(new AssetFaultRule(file, AssetFaultKind.Stall, delay, times));

    public void Delay(string? file, TimeSpan delay, int times = 1) => Add(new AssetFaultRule(file, AssetFaultKind.Delay, delay, times));

    public void Clear() => _rules.Clear();

    /// <summary>Takes the first rule matching the file name, counting one use of it; null when none matches.</summary>
    internal AssetFaultRule? Take(string file) => _rules.Take(file);
}
