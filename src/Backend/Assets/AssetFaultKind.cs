namespace Backend.Assets;

/// <summary>What an injected fault does to one asset download.</summary>
public enum AssetFaultKind
{
    /// <summary>Sends the headers and half of the body, then cuts the connection (after a moment, so the half arrives).</summary>
    DropHalfway,

    /// <summary>Sends the whole file with one byte changed.</summary>
    Corrupt,

    /// <summary>Sends the headers and half of the body, then goes silent for the rule's delay.</summary>
    Stall,

    /// <summary>Holds the whole answer back for the rule's delay, then answers normally.</summary>
    Delay,
}
