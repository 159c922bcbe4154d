/*
 * Gives the profile hub settable time, country and version and fixed device facts, so tests move
 * time by assigning a property instead of waiting.
 */
using Plinthar.Hub.Profile;
using Plinthar.Protocol;

namespace Client.Tests.Profile;

/// <summary>A hand-set clock and device for the profile hub: both clocks read <see cref="Now"/>.</summary>
internal sealed class FakeProfileEnvironment : ProfileEnvironment
{
    /// <summary>
    /// DateTime subtraction ignores the Kind, so Now has to be set in UTC for the milliseconds to
    /// be right.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public DateTime Now { get; set; } = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public string Country { get; set; } = "GB";

    public int VersionCode { get; set; } = 7;

    /// <summary>
    /// Whole milliseconds, fractions cut off; Now must not lie before 1970, because the difference
    /// is cast to unsigned.
    /// </summary>
    public ulong NowMs => (ulong)((Now - Epoch).Ticks / TimeSpan.TicksPerMillisecond);

    public override ulong NowMilliseconds() => NowMs;

    public override ulong Timestamp() => NowMs;

    public override string GetCountryIsoCode() => Country;

    public override int GetAppVersionCode() => VersionCode;

    public override string GetDeviceType() => "phone";

    public override string GetDeviceModel() => "Test Model";

    public override long GetTotalMemory() => 8192;

    public override Platform GetPlatform() => Platform.Google;
}
