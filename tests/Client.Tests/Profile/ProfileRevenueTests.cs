/*
 * Checks how purchases are turned into cents and booked by active day. A test sends a purchase
 * event; the hub, listening since Start, parses the price, updates the totals and the entry of the
 * current day, and announces new days and new revenue through events that Heard collects. The day
 * number comes from the fixture's clock and the profile's install time, so tests set both before
 * buying.
 */
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Profile;
using Plinthar.Protocol;

namespace Client.Tests.Profile;

public class ProfileRevenueTests
{
    /// <summary>
    /// The two moments are one second apart with UTC midnight between them, so only the way days
    /// are counted decides whether they share an entry.
    /// </summary>
    private static readonly DateTime BeforeMidnight = new(2024, 5, 1, 23, 59, 59, 500, DateTimeKind.Utc);
    private static readonly DateTime AfterMidnight = new(2024, 5, 2, 0, 0, 0, 500, DateTimeKind.Utc);

    /// <summary>
    /// Records the hub's events from construction until Stop. Subscriptions are static and outlive
    /// the fixture, so tests call Stop in a finally block.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<int> Days = new();
        public readonly List<(ulong Old, ulong Add)> Revenue = new();
        /// <summary>
        /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
        /// </summary>
        public readonly Action<EventDaysAfterInstalled> OnDay;
        public readonly Action<EventOnRevenueChange> OnRevenue;

        public Heard()
        {
            OnDay = e => Days.Add(e.days);
            OnRevenue = e => Revenue.Add((e.oldRevenue, e.addRevenue));
            UtilsEvent.Subscribe(OnDay);
            UtilsEvent.Subscribe(OnRevenue);
        }

        public void Stop()
        {
            UtilsEvent.Unsubscribe(OnDay);
            UtilsEvent.Unsubscribe(OnRevenue);
        }
    }

    private static void Buy(string price) =>
        UtilsEvent.Send(new EventIAPSuccess(new VerifyOrderResponse { Order = new PurchaseOrder { Price = price } }));

    /// <summary>
    /// Cuts to whole milliseconds the same way as the fake clock, so recorded times can be compared
    /// for equality.
    /// </summary>
    private static ulong Ms(DateTime utc) => (ulong)((utc - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond);

    /// <summary>
    /// A row gives the install time, the expected day numbers and the cents booked on each. May 1,
    /// 2024 is day 19844 from 1970. With a noon install both purchases fall about twelve hours
    /// later, on day 0, giving 99 + 499 = 598.
    /// </summary>
    public static TheoryData<string, ulong, int[], ulong[]> Installs => new()
    {
        // with no install time the days are counted from 1970, so UTC midnight starts a new one
        { "no install time", 0, [19844, 19845], [99, 499] },
        // days run from the install time, so midnight in between changes nothing
        { "installed at noon", Ms(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc)), [0], [598] },
        { "installed at the start of the UTC day", Ms(new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc)), [0, 1], [99, 499] },
    };

    [Theory, MemberData(nameof(Installs))]
    public void Purchases_on_either_side_of_midnight_book_by_the_day_after_install(string why, ulong installedAt, int[] days, ulong[] cents)
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        g.InstalledAt = installedAt;
        var heard = new Heard();
        try
        {
            f.Environment.Now = BeforeMidnight;
            Buy("0.99");
            f.Environment.Now = AfterMidnight;
            Buy("4.99");
            // A day is announced when its entry is created, so two purchases on one day give a
            // single event.
            Assert.True(days.SequenceEqual(heard.Days), why);
            for (int i = 0; i < days.Length; i++)
            {
                Assert.Equal(cents[i], g.ActiveRevenue[days[i]]);
            }
            Assert.Equal(days.Length, g.ActiveRevenue.Count);
            // Each pair is the total before the purchase and the amount added, so the second
            // starts from 99.
            Assert.Equal([(0UL, 99UL), (99UL, 499UL)], heard.Revenue);
            Assert.Equal((598UL, 598UL, 2U), (g.RevenueUSDCents, g.ActiveData.ActivePaid, g.RevenueCount));
            Assert.Equal((Ms(BeforeMidnight), Ms(AfterMidnight)), (g.FirstRevenueTime, g.LastRevenueTime));
            Assert.True(f.Hub.SyncForce);
        }
        finally
        {
            heard.Stop();
        }
    }

    [Fact]
    public void Active_days_keep_the_30_most_recent_entries()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        var install = new DateTime(2024, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        g.InstalledAt = Ms(install);
        var heard = new Heard();
        try
        {
            // Days 0 to 30 make 31 entries, one more than are kept, so the last round has to drop
            // one.
            for (int day = 0; day <= 30; day++)
            {
                f.Environment.Now = install.AddDays(day).AddHours(3);
                f.Hub.CheckActiveDays();
                f.Hub.CheckActiveDays();               // the same day again adds nothing
            }
            Assert.Equal(31, heard.Days.Count);
            Assert.Equal(30, g.ActiveRevenue.Count);
            Assert.False(g.ActiveRevenue.ContainsKey(0));   // the 31st day removed the lowest
            Assert.True(g.ActiveRevenue.ContainsKey(1) && g.ActiveRevenue.ContainsKey(30));
            // Exactly 31 times 24 hours after the install already belongs to day 31.
            f.Environment.Now = install.AddDays(31);
            UtilsEvent.Send(new EventOnFocus());       // a focus change makes sure today has its entry
            Assert.True(g.ActiveRevenue.ContainsKey(31));
            // The count stays at 30, so adding day 31 dropped an older entry again.
            Assert.Equal(30, g.ActiveRevenue.Count);
        }
        finally
        {
            heard.Stop();
        }
    }

    [Theory]
    [InlineData(7, 10UL + 20 + 40 + 80)]               // fewer entries than days: all of them, gaps do not count
    [InlineData(2, 40UL + 80)]                         // the most recent two: today (9) and day 2
    [InlineData(0, 0UL)]
    public void Recent_revenue_sums_the_most_recent_active_days(int days, ulong expected)
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        var install = new DateTime(2024, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        g.InstalledAt = Ms(install);
        // Entries are written directly and days 3 to 8 are left out, so asking for 2 days gives 40
        // + 80 = 120 by entries, where calendar days would give only 80.
        g.ActiveRevenue[0] = 10;
        g.ActiveRevenue[1] = 20;
        g.ActiveRevenue[2] = 40;
        f.Environment.Now = install.AddDays(9);
        g.ActiveRevenue[9] = 80;
        Assert.Equal(expected, f.Hub.GetUsdCentByRecentActiveDay(days));
    }

    /// <summary>
    /// The price is parsed as a 32-bit float, multiplied by 100 and rounded to the nearest integer,
    /// ties to even. A price of 0 is valid and gives 0 cents.
    /// </summary>
    [Theory]
    [InlineData("0.99", 99UL)]
    [InlineData("4.99", 499UL)]
    [InlineData("0.125", 12UL)]                        // 12.5: the tie goes to the even cent
    [InlineData("0.995", 100UL)]                       // 99.5 in 32-bit arithmetic: even again
    [InlineData("19999.99", 1999999UL)]
    [InlineData("0", 0UL)]
    public void Prices_turn_into_cents_with_float_rounding(string price, ulong cents)
    {
        Assert.True(ProfileHub.TryGetCents(price, out ulong result));
        Assert.Equal(cents, result);
    }

    [Theory]
    [InlineData("-0.99")]                              // would wrap around in the unsigned totals
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e10")]                               // beyond a signed 32-bit cent count
    [InlineData("1,99")]                               // read in the invariant culture only
    [InlineData("abc")]
    [InlineData(null)]                                 // an answer without its order
    public void An_unusable_price_is_reported_and_books_nothing(string? price)
    {
        using var f = new ProfileFixture();
        // Set up before the purchase so that the report the hub makes while handling the event is
        // caught.
        using var reports = new Client.Tests.Core.CrashReports();
        var g = f.Start();
        var heard = new Heard();
        try
        {
            if (price is null)
            {
                UtilsEvent.Send(new EventIAPSuccess(new VerifyOrderResponse()));
            }
            else
            {
                Buy(price);
            }
            Assert.Empty(heard.Revenue);
            Assert.Empty(heard.Days);
            // No day entry is created either, and the version of 0 shows that no counted write
            // happened before the price was refused.
            Assert.Equal((0UL, 0U, 0, 0UL), (g.RevenueUSDCents, g.RevenueCount, g.ActiveRevenue.Count, f.Hub.LocalVersion));
            Assert.Contains(reports.Messages, m => m.Contains("no revenue is booked"));
        }
        finally
        {
            heard.Stop();
        }
    }

    [Fact]
    public void A_free_first_purchase_leaves_the_first_time_to_the_next_paid_one()
    {
        using var f = new ProfileFixture();
        var g = f.Start();
        // A zero price is accepted as a purchase: it raises the count and sets both times.
        Buy("0");
        ulong first = f.Environment.NowMs;
        Assert.Equal((first, first, 1U), (g.FirstRevenueTime, g.LastRevenueTime, g.RevenueCount));
        f.Environment.Now = f.Environment.Now.AddMinutes(5);
        Buy("0.99");
        // The first time moves although it was set and the count was already 1, because the paid
        // total was still 0 before this purchase.
        Assert.Equal((f.Environment.NowMs, f.Environment.NowMs), (g.FirstRevenueTime, g.LastRevenueTime));
    }
}
