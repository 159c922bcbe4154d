namespace Sdk.Adjust;

/// <summary>Which Adjust environment the app reports to.</summary>
public enum AdjustEnvironment
{
    Sandbox = 0,
    Production = 1,
}
