namespace Plinthar.Hub.Track;

/// <summary>Where tracking reads the player profile; tests put a profile of their own in its place.</summary>
internal static class TrackProfile
{
    private static readonly ITrackProfile Hub = new ProfileHubReads();

    internal static ITrackProfile Current { get; set; } = Hub;

    internal static void Reset() => Current = Hub;

    // the profile hub does not hold records yet: no spend, no global record
    private sealed class ProfileHubReads : ITrackProfile
    {
        public ulong GetUsdCentByRecentActiveDay(int days) => 0;

        public TrackProfileAccounts? GetAccounts() => null;
    }
}
