namespace Plinthar.Hub.Track;

/// <summary>What tracking reads of the player profile: the recent spend and the linked accounts of the global record.</summary>
internal interface ITrackProfile
{
    /// <summary>US cents spent over the last <paramref name="days"/> active days.</summary>
    ulong GetUsdCentByRecentActiveDay(int days);

    /// <summary>The linked accounts of the global profile record, or null when the profile hub holds none.</summary>
    TrackProfileAccounts? GetAccounts();
}
