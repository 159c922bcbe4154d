namespace Plinthar.Hub.Track;

/// <summary>The linked Facebook and Apple accounts of the global profile record, as tracking reports them.</summary>
internal sealed record TrackProfileAccounts(
    string? FacebookId,
    string? FacebookEmail,
    string? FacebookName,
    string? AppleAccountId,
    string? AppleEmail,
    string? AppleName);
