/*
 * Checks the notification service on top of LocalNotificationPlatform, from initialisation through
 * scheduling, firing and opening to reloading a saved schedule. The platform reads its time from
 * _utc, and Advance moves that time and runs a frame, so hours pass without waiting. Scripted
 * results on the platform stand for a refused permission or a failed start, and the recorded calls
 * show what reached it. Init must run before Send, which otherwise answers 0.
 */
using Client.Tests.Service;
using Engine.Mathematics;
using Plinthar.Service.Services.Notifications;
using Sdk.Notifications;

namespace Client.Tests.Devices;

public sealed class NotificationTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 12, 26, 22, 0, 0, DateTimeKind.Utc);

    private readonly ServiceWorld _world = new(config: null);
    /// <summary>
    /// Each test gets its own folder, so a schedule saved by one test is not loaded by the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("plinthar-notify-").FullName;
    private DateTime _utc = Start;

    public NotificationTests()
    {
        ServiceNotifications.ResetForTests();
        var platform = LocalNotificationPlatform.Instance;
        platform.UseDesktopNotifications = false;
        // The lambda reads the field on each call, so changing _utc is enough to move the
        // platform's time.
        platform.UtcClock = () => _utc;
        platform.ScheduleFile = Path.Combine(_folder, LocalNotificationPlatform.ScheduleFileName);
    }

    /// <summary>
    /// Looked up on each use and not cached, because a reset in the middle of a test puts a new
    /// platform in place, which then needs its settings again.
    /// </summary>
    private static LocalNotificationPlatform Platform => LocalNotificationPlatform.Instance;

    public void Dispose()
    {
        ServiceNotifications.ResetForTests();
        _world.Dispose();
        // The folder goes last, after the service and the world that may use the schedule file in
        // it.
        Directory.Delete(_folder, recursive: true);
    }

    private static void Init(bool clear = false)
    {
        // Initialize hands back an enumerator and does its work as that is advanced. Draining it
        // here completes the initialisation within this call, without stepping frames.
        var task = ServiceNotifications.Initialize(clear);
        while (task.MoveNext())
        {
        }
    }

    /// <summary>
    /// Returns the given id when the notification is accepted and 0 when it is refused, so tests
    /// should use ids other than 0.
    /// </summary>
    private static int Send(int id, long delayMs, bool repeats = false, string data = "d") =>
        ServiceNotifications.SendNotification(id, delayMs, "Come back", "Your clinic misses you", new Color32(255, 0, 0, 255), data, "ignored", repeats, "default", false);

    /// <summary>Moves the platform's clock and runs one frame, in which due notifications fire.</summary>
    private void Advance(TimeSpan by)
    {
        _utc += by;
        _world.Runtime.Step(1f / 60f);
    }

    [Fact]
    public void Before_initialisation_a_send_answers_0_and_schedules_nothing()
    {
        Assert.Equal(0, Send(7, 60_000));
        Assert.Empty(Platform.Pending);
        Assert.DoesNotContain(_world.Calls("Notifications"), c => c.StartsWith("sendNotification", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialisation_asks_for_the_permission_registers_the_default_channel_once_and_clears_only_on_its_first_run()
    {
        // A refused permission does not stop the initialisation: the channel is registered and
        // inited is true at the end.
        Platform.ScriptedPermissionGranted = false;
        Init(clear: true);
        // The second run asks for clearing too, yet the counts below stay at one, so a repeated
        // call cannot wipe what was scheduled after the first.
        Init(clear: true);

        var calls = _world.Calls("Notifications");
        Assert.Equal(1, calls.Count(c => c.StartsWith("initialize", StringComparison.Ordinal)));
        Assert.Contains("requestPermission(permission=android.permission.POST_NOTIFICATIONS)", calls);
        Assert.Equal(1, calls.Count(c => c.StartsWith("cancelAllScheduledNotifications", StringComparison.Ordinal)));
        var channel = Assert.Single(Platform.Channels);
        Assert.Equal(("default", "Default", "Default channel", NotificationImportance.Default), (channel.Id, channel.Name, channel.Description, channel.Importance));
        Assert.True(channel.EnableLights && channel.EnableVibration && !channel.CanBypassDnd && !channel.CanShowBadge);
        Assert.Equal(LockScreenVisibility.Private, channel.LockScreenVisibility);
        Assert.True(ServiceNotifications.inited);
    }

    [Fact]
    public void A_failed_initialisation_still_clears_and_can_be_retried()
    {
        Platform.ScriptedInitializeResult = false;
        // Clearing happens even though the platform fails to start, while inited stays false and
        // sends keep answering 0. That flag is what lets the later call try again.
        Init(clear: true);
        Assert.False(ServiceNotifications.inited);
        Assert.Equal(0, Send(1, 60_000));
        Assert.Contains("cancelAllDisplayedNotifications()", _world.Calls("Notifications"));

        Platform.ScriptedInitializeResult = true;
        Init();
        Assert.True(ServiceNotifications.inited);
        Assert.Equal(1, Send(1, 60_000));
    }

    [Fact]
    public void A_notification_fires_once_at_its_time_with_its_content_and_an_opaque_red_accent()
    {
        Init();
        var received = new List<NotificationData>();
        ServiceNotifications.OnNotificationReceived += received.Add;

        Assert.Equal(42, Send(42, 90_000, data: "reward=gems"));
        var (_, channel, scheduled) = Assert.Single(Platform.Pending);
        Assert.Equal("default", channel);
        // The byte channels 0 to 255 become floats from 0 to 1, so 255 arrives as 1.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), scheduled.Color);
        Assert.Equal(("small", "large"), (scheduled.SmallIcon, scheduled.LargeIcon));
        Assert.True(scheduled.ShouldAutoCancel && scheduled.ShowTimestamp);
        Assert.Null(scheduled.RepeatInterval);

        // The delay is 90 seconds: nothing happens at 89, and reaching 90 exactly is enough to
        // fire. The further ten minutes show that it does not fire again.
        Advance(TimeSpan.FromSeconds(89));
        Assert.Empty(received);
        Advance(TimeSpan.FromSeconds(1));
        Advance(TimeSpan.FromMinutes(10));

        var data = Assert.Single(received);
        Assert.Equal((42, "Come back", "Your clinic misses you", "default", "reward=gems"), (data.id, data.title, data.message, data.channel, data.userData));
        Assert.Empty(Platform.Pending);
    }

    [Fact]
    public void A_repeating_notification_fires_after_its_delay_and_then_every_delay()
    {
        Init();
        var fired = new List<DateTime>();
        // Records the test's clock and not a time from the notification. The clock moves in whole
        // minutes, so a two-minute repeat is seen at minutes 2, 4 and 6 of the seven.
        ServiceNotifications.OnNotificationReceived += _ => fired.Add(_utc);
        Send(3, 120_000, repeats: true);

        for (int i = 0; i < 7; i++)
        {
            Advance(TimeSpan.FromMinutes(1));
        }

        Assert.Equal(new[] { Start.AddMinutes(2), Start.AddMinutes(4), Start.AddMinutes(6) }, fired);
        // Unlike a single notification, a repeating one stays pending after it fires, here waiting
        // for minute 8.
        Assert.Single(Platform.Pending);
    }

    /// <summary>
    /// The last value is one millisecond under the limit. The limit concerns repeats only: a single
    /// notification with a delay of one second is accepted in another test.
    /// </summary>
    public static TheoryData<long> ShortRepeats => new() { 0L, -5_000L, 59_999L };

    [Theory, MemberData(nameof(ShortRepeats))]
    public void A_repeating_notification_under_a_minute_is_refused(long delayMs)
    {
        Init();

        Assert.Equal(0, Send(5, delayMs, repeats: true));
        Assert.Empty(Platform.Pending);
        Assert.True(_world.Log.Contains(Engine.Diagnostics.LogLevel.Warning, "at least a minute"));
    }

    [Fact]
    public void Opening_a_shown_notification_tells_the_responded_listeners_its_id_and_data_and_focus_tells_them_again()
    {
        Init();
        var responded = new List<(int, string)>();
        ServiceNotifications.OnNotificationResponded += (id, data) => responded.Add((id, data));
        // Until something is opened, the id is 0 and the data is empty text, not null.
        Assert.Equal(0, ServiceNotifications.GetLastRespondedId());
        Assert.Equal("", ServiceNotifications.GetLastRespondedData());
        Send(9, 1_000, data: "open=clinic");
        Advance(TimeSpan.FromSeconds(1));
        Assert.Contains(9, Platform.Displayed);

        Platform.Open(9);
        // Regaining focus reports the same response again, so a listener that grants something
        // must expect to hear it more than once.
        ServiceNotifications.Refresh(true);

        Assert.Equal(new[] { (9, "open=clinic"), (9, "open=clinic") }, responded);
        Assert.Empty(Platform.Displayed);
        // The response time is kept as local time although the platform's clock runs in UTC, so
        // the two have to be converted before comparing.
        Assert.Equal(_utc.ToLocalTime(), ServiceNotifications.lastRespondedTime);
    }

    [Fact]
    public void Cancels_reach_the_platform_initialised_or_not()
    {
        ServiceNotifications.CancelAllScheduledNotifications();
        ServiceNotifications.CancelAllDisplayedNotifications();
        Init();
        Send(1, 60_000);
        Send(2, 60_000);
        ServiceNotifications.CancelScheduledNotification(1);

        Assert.Equal(new[] { 2 }, Platform.Pending.Select(p => p.Id));
        // Both calls come from the two lines before Init, since Init without clearing makes none
        // of its own.
        Assert.Equal(2, _world.Calls("Notifications").Count(c => c.StartsWith("cancelAll", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_schedule_survives_a_restart_with_past_due_ones_set_aside_and_repeats_moved_on()
    {
        Init();
        Send(1, 60_000);                       // due while the game is closed
        Send(2, 3_600_000);                    // still to come
        Send(3, 120_000, repeats: true);       // due, and again every two minutes
        string file = Platform.ScheduleFile!;
        // The saved schedule may be read and written by its owner only.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // a new process: a fresh platform on the same file, ten minutes later
        ServiceNotifications.ResetForTests();
        Sdk.SdkHost.Install(new Sdk.SdkHost(new Sdk.SdkHostOptions { Workers = Sdk.Delivery.SdkWorkerMode.Manual }));
        Platform.UseDesktopNotifications = false;
        Platform.ScheduleFile = file;
        // The clock and the file are set before Init, because that is when the schedule is loaded
        // and compared with the current time.
        _utc = Start.AddMinutes(10).AddSeconds(30);
        Platform.UtcClock = () => _utc;
        Init();

        // The first notification was due at minute 1 and is no longer pending. The ids are sorted
        // so that the test does not depend on the order of the pending list.
        Assert.Equal(new[] { 2, 3 }, Platform.Pending.Select(p => p.Id).Order());
        var repeat = Platform.Pending.Single(p => p.Id == 3).Notification;
        // The repeat falls on even minutes after the start. At 10:30 past the start, minute 10 is
        // already over, so the next time is minute 12; the rhythm is kept and not restarted from
        // the load.
        Assert.Equal(Start.AddMinutes(12).ToLocalTime(), repeat.FireTime);
    }

    [Fact]
    public void An_unreadable_schedule_is_set_aside_and_the_service_starts_empty()
    {
        // Written before Init, which does the loading, so the broken text is what the service
        // meets on its start.
        File.WriteAllText(Platform.ScheduleFile!, "{ not json");

        Init();

        Assert.True(ServiceNotifications.inited);
        Assert.Empty(Platform.Pending);
        Assert.True(File.Exists(Platform.ScheduleFile + ".unreadable"));
    }
}
