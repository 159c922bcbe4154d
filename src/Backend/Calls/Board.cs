namespace Backend.Calls;

/// <summary>One leaderboard period of a type and group: its id, index and the span of time it runs.</summary>
internal sealed record Board(string RankId, string RankType, string GroupKey, long Index, long StartMs, long EndMs);
