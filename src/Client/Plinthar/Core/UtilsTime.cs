namespace Plinthar.Core;

/// <summary>Device-clock timestamps since 1970-01-01 UTC in seconds and milliseconds, for the hubs.</summary>
public static class UtilsTime
{
    public static readonly DateTime UtcStartDate = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970 UTC, rounded to the nearest second (a tie goes to the even one).</summary>
    public static long NowTimeInSeconds() => SecondsOf(DateTime.UtcNow);

    /// <summary>Milliseconds since 1970 UTC, the fraction dropped.</summary>
    public static ulong NowTimeInMilliseconds() => MillisecondsOf(DateTime.UtcNow);

    /// <summary>Seconds since 1970 UTC of the next UTC midnight.</summary>
    public static long GetTimestampTomorrow() => TomorrowOf(DateTime.UtcNow);

    internal static long SecondsOf(DateTime utc) => (long)Math.Round((utc - UtcStartDate).TotalSeconds, MidpointRounding.ToEven);

    internal static ulong MillisecondsOf(DateTime utc) => (ulong)((utc - UtcStartDate).Ticks / TimeSpan.TicksPerMillisecond);

    internal static long TomorrowOf(DateTime utc) => (long)(utc.AddDays(1).Date - UtcStartDate).TotalSeconds;
}
