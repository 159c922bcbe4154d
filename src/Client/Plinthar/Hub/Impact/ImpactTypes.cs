namespace Plinthar.Hub.Impact;

/// <summary>The haptic patterns the scripts ask for.</summary>
public enum ImpactTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    Light = 4,
    Medium = 5,
    Heavy = 6,
    None = 7,
}
