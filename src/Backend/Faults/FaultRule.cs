using Plinthar.Protocol;

namespace Backend.Faults;

/// <summary>One injected fault: on which path, what it does, and how many calls it hits (-1 = every call).</summary>
public sealed record FaultRule(string? Path, FaultKind Kind, TimeSpan Delay = default, ErrorCode Code = ErrorCode.UnknownError, string Message = "Injected fault", int Times = -1);
