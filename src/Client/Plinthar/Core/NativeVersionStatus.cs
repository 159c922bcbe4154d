namespace Plinthar.Core;

/// <summary>Whether the running build is the newest, an update is suggested, or an update is required.</summary>
public enum NativeVersionStatus
{
    Newest = 0,
    Suggested = 1,
    Force = 2,
}
