using Engine;
using Engine.Diagnostics;
using Sdk.Delivery;

namespace Sdk.Notifications;

/// <summary>
/// Stand-in of the phone's local-notification service: channels, notifications scheduled with the game's own ids,
/// cancels, the notification the player opened, and the event of one that arrives while the game runs. On the
/// desktop a due notification is shown through the desktop's notification service when the session bus has one
/// (otherwise it is journalled only), and the schedule is kept in a file so a later start knows what is pending.
/// </summary>
public sealed class LocalNotificationPlatform : SdkStandIn
{
    public const string ScheduleFileName = "notifications.json";

    private readonly List<(int Id, string Channel, LocalNotification Notification)> _pending = new();
    private readonly Dictionary<int, NotificationIntent> _displayed = new();
    private readonly List<NotificationChannel> _channels = new();
    private readonly TickSystem _tick;
    private INotificationPresenter? _presenter;
    private NotificationIntent? _lastOpened;
    private EngineRuntime? _tickRuntime;
    private bool _initialised;

    public LocalNotificationPlatform()
        : base("Notifications")
    {
        _tick = new TickSystem(this);
    }

    public static LocalNotificationPlatform Instance => SdkHost.Current.Get<LocalNotificationPlatform>();

    /// <summary>Where the schedule is kept; null keeps it in memory only (tests, or no data folder).</summary>
    public string? ScheduleFile { get; set; }

    /// <summary>Whether to show notifications on the desktop at all; off, they are journalled only.</summary>
    public bool UseDesktopNotifications { get; set; } = true;

    /// <summary>The session bus to find the desktop's notification service on; null: the user's session bus.</summary>
    public string? BusAddress { get; set; }

    /// <summary>The platform's clock (UTC); tests step it by hand.</summary>
    public Func<DateTime> UtcClock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Local time by the platform's clock.</summary>
    public DateTime Now => UtcClock().ToLocalTime();

    /// <summary>Scripted: what initialising the service answers.</summary>
    public bool ScriptedInitializeResult { get; set; } = true;

    /// <summary>Scripted: whether a permission is granted; a desktop needs none, so granted unless a test says otherwise.</summary>
    public bool ScriptedPermissionGranted { get; set; } = true;

    /// <summary>Whether the desktop shows the notifications (a notification service answered on the session bus).</summary>
    public bool HasDesktopPresenter => _presenter is not null;

    public IReadOnlyList<NotificationChannel> Channels => _channels;

    /// <summary>The notifications still to fire, in the order they were sent.</summary>
    public IReadOnlyList<(int Id, string Channel, LocalNotification Notification)> Pending => _pending;

    /// <summary>The ids of the notifications shown and not yet opened or cancelled.</summary>
    public IReadOnlyCollection<int> Displayed => _displayed.Keys;

    /// <summary>A notification arrived while the game runs (raised on the main thread).</summary>
    public event Action<NotificationIntent>? OnNotificationReceived;

    /// <summary>The player opened a shown notification while the game runs (raised on the main thread).</summary>
    public event Action<NotificationIntent>? OnNotificationOpened;

    public bool Initialize()
    {
        bool ok = ScriptedInitializeResult;
        Call("initialize").Arg("answer", ok).Record();
        if (!ok)
        {
            return false;
        }
        if (!_initialised)
        {
            _initialised = true;
            LoadSchedule();
            ConnectPresenter();
        }
        AttachTick();
        return true;
    }

    public bool HasPermission(string permission)
    {
        bool granted = ScriptedPermissionGranted;
        Call("hasPermission").Arg("permission", permission).Arg("answer", granted).Record();
        return granted;
    }

    /// <summary>Asks for a permission; the answer is not waited for.</summary>
    public void RequestPermission(string permission) => Call("requestPermission").Arg("permission", permission).Record();

    public void RegisterChannel(NotificationChannel channel)
    {
        Call("registerChannel").Arg("id", channel.Id).Arg("name", channel.Name).Arg("importance", (long)channel.Importance)
            .Arg("lights", channel.EnableLights).Arg("vibration", channel.EnableVibration).Arg("bypassDnd", channel.CanBypassDnd)
            .Arg("badge", channel.CanShowBadge).Arg("lockScreen", (long)channel.LockScreenVisibility).Record();
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
    }

    /// <summary>Schedules a notification under the caller's id on a channel; an earlier one with that id is replaced.</summary>
    public void SendNotification(LocalNotification notification, int id, string channel)
    {
        Call("sendNotification").Arg("id", id).Arg("channel", channel).Text("title", notification.Title, 64)
            .Arg("fireTime", notification.FireTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture))
            .Arg("repeatMs", notification.RepeatInterval is { } r ? (long)r.TotalMilliseconds : 0L)
            .Arg("color", Hex(notification.Color)).Text("intentData", notification.IntentData, 64).Record();
        RemovePending(id);
        _pending.Add((id, channel, notification.Copy()));
        SaveSchedule();
    }

    public void CancelScheduledNotification(int id)
    {
        Call("cancelScheduledNotification").Arg("id", id).Record();
        if (RemovePending(id))
        {
            SaveSchedule();
        }
    }

    public void CancelAllScheduledNotifications()
    {
        Call("cancelAllScheduledNotifications").Record();
        if (_pending.Count > 0)
        {
            _pending.Clear();
            SaveSchedule();
        }
    }

    public void CancelAllDisplayedNotifications()
    {
        Call("cancelAllDisplayedNotifications").Record();
        foreach (int id in _displayed.Keys)
        {
            _presenter?.Close(id);
        }
        _displayed.Clear();
    }

    /// <summary>The record of the notification whose opening brought the player in, or null.</summary>
    public NotificationIntent? GetLastNotificationIntent()
    {
        var last = _lastOpened;
        Call("getLastNotificationIntent").Arg("answer", last is null ? "none" : last.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Record();
        return last;
    }

    /// <summary>Opens the system's notification settings of the game; a desktop has none, so it is only journalled.</summary>
    public void OpenNotificationSettings() => Call("openNotificationSettings").Record();

    /// <summary>The player opened a shown notification: what the desktop service reports, and what tests do by hand.</summary>
    public void Open(int id)
    {
        if (!_displayed.TryGetValue(id, out var intent))
        {
            return;
        }
        Callback("notificationOpened").Arg("id", id).Record();
        _lastOpened = intent;
        if (intent.Notification.ShouldAutoCancel)
        {
            _displayed.Remove(id);
            _presenter?.Close(id);
        }
        OnNotificationOpened?.Invoke(intent);
    }

    /// <summary>Replaces the desktop presenter (tests); the one it replaces is disposed.</summary>
    public void UsePresenter(INotificationPresenter? presenter)
    {
        if (_presenter is not null)
        {
            _presenter.Activated -= OnPresenterActivated;
            _presenter.Dispose();
        }
        _presenter = presenter;
        if (presenter is not null)
        {
            presenter.Activated += OnPresenterActivated;
        }
    }

    /// <summary>Fires what is due by the platform's clock; runs at the start of every frame once initialised.</summary>
    public void FireDue()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        var now = Now;
        bool changed = false;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (id, channel, n) = _pending[i];
            if (n.FireTime > now)
            {
                continue;
            }
            changed = true;
            Fire(id, channel, n);
            if (n.RepeatInterval is { } interval && interval > TimeSpan.Zero)
            {
                var next = n.Copy();
                next.FireTime = NextAfter(n.FireTime, interval, now);
                _pending[i] = (id, channel, next);
            }
            else
            {
                _pending.RemoveAt(i);
                i--;
            }
        }
        if (changed)
        {
            SaveSchedule();
        }
    }

    private void Fire(int id, string channel, LocalNotification n)
    {
        var intent = new NotificationIntent(id, channel, n.Copy());
        Callback("notificationShown").Arg("id", id).Arg("channel", channel).Arg("desktop", _presenter is not null).Record();
        _displayed[id] = intent;
        _presenter?.Show(id, n);
        OnNotificationReceived?.Invoke(intent);
    }

    private static DateTime NextAfter(DateTime fired, TimeSpan interval, DateTime now)
    {
        long missed = (now - fired).Ticks / interval.Ticks;
        return fired + TimeSpan.FromTicks(interval.Ticks * (missed + 1));
    }

    private void OnPresenterActivated(int id) => Deliver(SdkDelivery.NextFrame, () => Open(id));

    private bool RemovePending(int id)
    {
        int removed = _pending.RemoveAll(p => p.Id == id);
        return removed > 0;
    }

    private void LoadSchedule()
    {
        if (ScheduleFile is null)
        {
            return;
        }
        var now = Now;
        bool changed = false;
        foreach (var (id, channel, n) in NotificationScheduleFile.Read(ScheduleFile))
        {
            if (n.FireTime <= now)
            {
                changed = true;
                // fell due while the game was closed: nothing could show it then, and the player is back now
                Callback("notificationMissed").Arg("id", id).Arg("fireTime", n.FireTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture)).Record();
                if (n.RepeatInterval is not { } interval || interval <= TimeSpan.Zero)
                {
                    continue;
                }
                n.FireTime = NextAfter(n.FireTime, interval, now);
            }
            _pending.RemoveAll(p => p.Id == id);
            _pending.Add((id, channel, n));
        }
        if (changed)
        {
            SaveSchedule();
        }
    }

    private void SaveSchedule()
    {
        if (ScheduleFile is not null)
        {
            NotificationScheduleFile.Write(ScheduleFile, _pending);
        }
    }

    private void ConnectPresenter()
    {
        if (_presenter is not null || !UseDesktopNotifications)
        {
            return;
        }
        var presenter = FreedesktopNotifications.TryConnect(BusAddress, "Plinthar", out string? reason);
        if (presenter is null)
        {
            EngineLog.Info("[Notifications] " + reason + ": notifications are kept and journalled, not shown");
            return;
        }
        UsePresenter(presenter);
    }

    private void AttachTick()
    {
        if (!EngineRuntime.HasCurrent || !Host.Dispatcher.IsMainThread)
        {
            return;
        }
        var runtime = EngineRuntime.Current;
        if (!ReferenceEquals(runtime, _tickRuntime))
        {
            runtime.AddSystem(_tick);
            _tickRuntime = runtime;
        }
    }

    private static string Hex(Engine.Mathematics.Color c) =>
        "#" + ((byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f)).ToString("X2") + ((byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f)).ToString("X2")
        + ((byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f)).ToString("X2") + ((byte)MathF.Round(Math.Clamp(c.a, 0f, 1f) * 255f)).ToString("X2");

    private sealed class TickSystem : IEngineSystem
    {
        private readonly LocalNotificationPlatform _platform;

        public TickSystem(LocalNotificationPlatform platform) => _platform = platform;

        public void EarlyUpdate(EngineRuntime runtime) => _platform.FireDue();

        public void PostLateUpdate(EngineRuntime runtime)
        {
        }
    }
}
