namespace Sdk.Facebook;

/// <summary>What the login dialog ends in when no person answers it (headless runs and tests).</summary>
public enum FacebookLoginOutcome
{
    Continue = 0,
    Cancel = 1,
    Error = 2,
    /// <summary>The dialog ends without a result at all.</summary>
    NoResult = 3,
}
