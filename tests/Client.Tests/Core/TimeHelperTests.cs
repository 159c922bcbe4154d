/*
 * Tests the server clock that TimeHelper keeps, the day and second arithmetic of TimeHelper and
 * UtilsTime, and the Linux boot clock. A fake boot clock supplies the boot id and uptime, so a
 * test moves time or reboots the device by setting two fields. Restart hands that clock to
 * TimeHelper.Reset, which stands for an app start. Stored values live in the preferences of the
 * HeadlessGame, so the tests of the server clock create the game before the first Restart.
 */
using Engine;
using Framework.Utilities;
using Plinthar.Core;

namespace Client.Tests.Core;

public class TimeHelperTests
{
    private sealed class FakeBootClock : IBootClock
    {
        public string BootId = "boot-1";
        public long Uptime = 1_000_000;

        public string GetBootId() => BootId;

        public long systemUptime() => Uptime;
    }

    /// <summary>
    /// Passing the clock of an earlier call plays an app restart on the same device; without one, a
    /// new clock starts at boot-1.
    /// </summary>
    private static FakeBootClock Restart(FakeBootClock? clock = null)
    {
        clock ??= new FakeBootClock();
        TimeHelper.Reset(clock);
        return clock;
    }

    [Fact]
    public void Without_a_server_time_the_server_clock_is_the_device_clock()
    {
        using var game = new HeadlessGame(withGameMain: false);
        Restart();
        Assert.False(TimeHelper.IsServerTimeAvailiable());
        // Real time moves on between the calls, so the server reading is held between two device
        // readings instead of being compared for equality.
        long before = TimeHelper.GetTimestamp();
        long server = TimeHelper.GetServerTimestamp();
        Assert.InRange(server, before, TimeHelper.GetTimestamp());
    }

    [Fact]
    public void The_server_clock_follows_uptime_and_survives_a_restart_but_not_a_reboot()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var clock = Restart();
        TimeHelper.InitServerTime(1_700_000_000_000);
        clock.Uptime += 5000;
        Assert.Equal(1_700_000_005_000, TimeHelper.GetServerTimestamp());

        Restart(clock);   // the app starts again on the same boot
        Assert.True(TimeHelper.IsServerTimeAvailiable());
        Assert.Equal(1_700_000_005_000, TimeHelper.GetServerTimestamp());

        // A reboot changes the id and sends the uptime back near zero, so a difference kept from
        // the old boot no longer fits.
        clock.BootId = "boot-2";
        clock.Uptime = 10;
        Restart(clock);
        Assert.False(TimeHelper.IsServerTimeAvailiable());
        Assert.Equal("boot-2", game.Runtime.Preferences.GetString(TimeHelper.LastBootIdKey));
    }

    [Fact]
    public void An_empty_boot_id_counts_as_a_reboot_every_start()
    {
        using var game = new HeadlessGame(withGameMain: false);
        // Both starts see the same empty id, yet the second must count as a reboot and drop the
        // server time set in between.
        var clock = Restart(new FakeBootClock { BootId = "" });
        TimeHelper.InitServerTime(5000);
        Restart(clock);
        Assert.True(TimeHelper.IsSystemBootTimeChanged());
        Assert.False(TimeHelper.IsServerTimeAvailiable());
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("12e5")]
    [InlineData("99999999999999999999999")]
    public void A_corrupt_stored_difference_is_discarded(string stored)
    {
        using var game = new HeadlessGame(withGameMain: false);
        var clock = Restart();
        // Without a stored id the restart below could count as a reboot, and the difference would
        // go for that reason, not for being unreadable.
        TimeHelper.IsSystemBootTimeChanged();   // stores this boot's id
        game.Runtime.Preferences.SetString(TimeHelper.ServerLocalTimeDiffKey, stored);
        Restart(clock);

        Assert.False(TimeHelper.IsServerTimeAvailiable());
        Assert.False(game.Runtime.Preferences.HasKey(TimeHelper.ServerLocalTimeDiffKey));
        TimeHelper.InitServerTime(2_000_000);
        Assert.Equal(2_000_000, TimeHelper.GetServerTimestamp());
    }

    /// <summary>
    /// Milliseconds since TimeHelper.S_DATE_BEGIN, the form in which TomorrowOf takes and returns a
    /// moment.
    /// </summary>
    private static long Ms(int year, int month, int day, int h, int m, int s, int ms) =>
        (long)(new DateTime(year, month, day, h, m, s, ms, DateTimeKind.Utc) - TimeHelper.S_DATE_BEGIN).TotalMilliseconds;

    [Fact]
    public void Tomorrow_is_the_next_utc_midnight()
    {
        Assert.Equal(Ms(2025, 1, 2, 0, 0, 0, 0), TimeHelper.TomorrowOf(Ms(2025, 1, 1, 23, 59, 59, 999)));
        // Midnight belongs to the day it begins, so the answer lies 24 hours later.
        Assert.Equal(Ms(2025, 1, 3, 0, 0, 0, 0), TimeHelper.TomorrowOf(Ms(2025, 1, 2, 0, 0, 0, 0)));
        var utc = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(Ms(2025, 3, 2, 0, 0, 0, 0) / 1000, UtilsTime.TomorrowOf(utc));
    }

    [Theory]
    [InlineData(10_500, 10, 10_500UL)]     // a half second rounds to the even second
    [InlineData(11_500, 12, 11_500UL)]
    [InlineData(11_499, 11, 11_499UL)]
    public void UtilsTime_rounds_seconds_to_even_and_drops_millisecond_fractions(long ms, long seconds, ulong millis)
    {
        var utc = UtilsTime.UtcStartDate.AddMilliseconds(ms).AddTicks(9000);   // 0.9 ms more
        // The extra 0.9 ms is left out here, because it would lift 10.5 s above the half and the
        // result would be 11.
        Assert.Equal(seconds, UtilsTime.SecondsOf(UtilsTime.UtcStartDate.AddMilliseconds(ms)));
        Assert.Equal(millis, UtilsTime.MillisecondsOf(utc));
    }

    [Fact]
    public void The_linux_boot_clock_reads_this_boot()
    {
        // This clock reads the real machine. Two quick readings may be equal, hence the >= below.
        var clock = new LinuxBootClock();
        Assert.Matches("^[0-9a-f-]{36}$", clock.GetBootId());
        long first = clock.systemUptime();
        Assert.True(first > 0);
        Assert.True(clock.systemUptime() >= first);
    }
}
