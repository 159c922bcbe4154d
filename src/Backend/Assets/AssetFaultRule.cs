namespace Backend.Assets;

/// <summary>One injected asset fault: which file (by name; null for every file), what it does, and how many downloads it hits (-1 = all).</summary>
public sealed record AssetFaultRule(string? File, AssetFaultKind Kind, TimeSpan Delay = default, int Times = 1);
