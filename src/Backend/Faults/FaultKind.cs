namespace Backend.Faults;

/// <summary>What an injected fault does to a matching call.</summary>
public enum FaultKind
{
    /// <summary>Holds the answer back for the rule's delay (past the client's time-out), then answers normally.</summary>
    Delay,

    /// <summary>Drops the connection without an answer.</summary>
    Drop,

    /// <summary>Answers with the rule's error code and message instead of running the call.</summary>
    Error,
}
