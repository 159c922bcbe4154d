/*
 * Drives the local notification platform against a private D-Bus daemon and a recording
 * notification service, from sending through showing and clicking to closing. Time has two sides
 * here: the platform reads a clock that the test moves by hand, while bus traffic takes real time
 * and is awaited by stepping frames. The last test points the platform at an address without a bus
 * and checks what is still kept and journalled.
 */
using Engine;
using Sdk.Delivery;
using Sdk.Notifications;

namespace Sdk.Tests.Notifications;

public sealed class DesktopNotificationTests : IDisposable
{
    /// <summary>
    /// Real time, the limit for one wait on the bus.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly EngineRuntime _runtime = new();
    private readonly SdkHost _sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual }));
    /// <summary>
    /// The platform's clock reads this field at each call, so assigning it moves the platform's
    /// time at once.
    /// </summary>
    private DateTime _utc = new(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        _runtime.Dispose();
        SdkHost.Install(new SdkHost());
    }

    /// <summary>
    /// The address and clock have to be set before Initialize, which is where the tests expect the
    /// presenter to be connected.
    /// </summary>
    private LocalNotificationPlatform Platform(string? busAddress)
    {
        var platform = LocalNotificationPlatform.Instance;
        platform.BusAddress = busAddress;
        platform.UtcClock = () => _utc;
        return platform;
    }

    /// <summary>Runs frames until the condition holds, for at most a few seconds of real time (the bus is a real socket).</summary>
    private void FramesUntil(Func<bool> condition)
    {
        // Uses the real clock, not _utc: the test's clock stands still while waiting, so a
        // deadline on it would never pass.
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the bus did not deliver in time");
            _runtime.Step(1f / 60f);
            // Gives the daemon and the service time to work between frames instead of spinning.
            Thread.Sleep(5);
        }
    }

    [DBusFact]
    public void A_due_notification_shows_on_the_desktop_and_a_click_on_it_opens_it_in_the_game()
    {
        using var bus = new PrivateSessionBus();
        // Waits until the service owns its name on the bus, so that the platform finds it when it
        // initializes.
        using var server = RecordingNotificationServer.StartAsync(bus.Address).GetAwaiter().GetResult();
        var platform = Platform(bus.Address);
        Assert.True(platform.Initialize());
        Assert.True(platform.HasDesktopPresenter);
        var opened = new List<NotificationIntent>();
        platform.OnNotificationOpened += opened.Add;

        // FireTime is local time while the clock gives UTC, hence the conversion. The clock stands
        // at 9:00 and the notification is due at 9:05, so the first frame shows nothing and moving
        // the clock by five minutes makes it due.
        platform.SendNotification(new LocalNotification { Title = "Come back", Text = "Your clinic misses you", FireTime = _utc.ToLocalTime().AddMinutes(5), ShouldAutoCancel = true, IntentData = "tomorrow" }, 7, "default");
        _runtime.Step(1f / 60f);
        Assert.Empty(server.Shown);
        _utc = _utc.AddMinutes(5);
        FramesUntil(() => server.Shown.Count == 1);

        var shown = server.Shown[0];
        Assert.Equal(("Plinthar", "Come back", "Your clinic misses you"), (shown.App, shown.Summary, shown.Body));
        Assert.Contains("default", shown.Actions);

        // The click carries the service's id, counted from 100, and the game must get its own id 7
        // back, so the platform has to map one to the other.
        server.Click(shown.Id);
        FramesUntil(() => opened.Count == 1);

        Assert.Equal((7, "tomorrow"), (opened[0].Id, opened[0].Notification.IntentData));
        Assert.Same(opened[0], platform.GetLastNotificationIntent());
        // opening takes an auto-cancelled notification away
        FramesUntil(() => server.Closed.Contains(shown.Id));
        Assert.Empty(platform.Displayed);
    }

    [DBusFact]
    public void Cancelling_the_displayed_notifications_closes_them_on_the_desktop()
    {
        using var bus = new PrivateSessionBus();
        using var server = RecordingNotificationServer.StartAsync(bus.Address).GetAwaiter().GetResult();
        var platform = Platform(bus.Address);
        platform.Initialize();
        // A fire time equal to the current time counts as due, so a single frame sends both out.
        platform.SendNotification(new LocalNotification { Title = "a", FireTime = _utc.ToLocalTime() }, 1, "default");
        platform.SendNotification(new LocalNotification { Title = "b", FireTime = _utc.ToLocalTime() }, 2, "default");
        _runtime.Step(1f / 60f);

        // at once: the service may not have answered with its ids yet
        platform.CancelAllDisplayedNotifications();

        // A cancel that comes before the service's id is known must still close the notification
        // once the id arrives, so both closings are awaited.
        FramesUntil(() => server.Closed.Count == 2);
        // Sorted on both sides, as the order of closing does not matter; the ids must match
        // exactly.
        Assert.Equal(server.Shown.Select(s => s.Id).Order(), server.Closed.Order());
    }

    [Fact]
    public void Without_a_session_bus_notifications_are_kept_and_journalled_with_one_log_line()
    {
        var log = new Engine.Diagnostics.MemoryLogSink();
        Engine.Diagnostics.EngineLog.AddSink(log);
        try
        {
            // A well-formed address with no socket behind it: connecting fails, yet initializing
            // still succeeds.
            var platform = Platform("unix:path=/nonexistent/plinthar-no-bus");
            Assert.True(platform.Initialize());
            platform.SendNotification(new LocalNotification { Title = "a", FireTime = _utc.ToLocalTime() }, 3, "default");
            _runtime.Step(1f / 60f);

            Assert.False(platform.HasDesktopPresenter);
            Assert.Contains(3, platform.Displayed);
            // Exactly one line, so a machine without a desktop service does not flood the log.
            Assert.Single(log.Lines, l => l.Message.Contains("not shown", StringComparison.Ordinal));
            Assert.Contains(_sdk.Journal.Of("Notifications"), e => e.ToString().Contains("notificationShown", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Diagnostics.EngineLog.RemoveSink(log);
        }
    }
}
