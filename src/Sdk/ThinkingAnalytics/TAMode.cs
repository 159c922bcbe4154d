namespace Sdk.ThinkingAnalytics;

/// <summary>How the ThinkingAnalytics SDK sends its data.</summary>
public enum TAMode
{
    Normal = 0,
    Debug = 1,
    DebugOnly = 2,
}
