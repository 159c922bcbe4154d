namespace Sdk.Adjust;

/// <summary>How much the Adjust SDK logs.</summary>
public enum AdjustLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Assert = 5,
    Suppress = 6,
}
