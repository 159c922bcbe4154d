using System.Collections;
using Engine.Mathematics;
using Plinthar.Core;
using Sdk.Notifications;

namespace Plinthar.Service.Services.Notifications;

/// <summary>
/// Local notifications: the one channel, scheduling with the caller's ids, cancels, the permission, and the
/// notification the player last opened, told to the responded listeners.
/// </summary>
public static class ServiceNotifications
{
    public const string PermissionName = "android.permission.POST_NOTIFICATIONS";
    public const string DefaultChannel = "default";

    /// <summary>The shortest repeat interval accepted: a shorter one would fire without end.</summary>
    public static readonly TimeSpan MinRepeatInterval = TimeSpan.FromMinutes(1);

    private static ReceivedCallback? _onNotificationReceived;
    private static RespondedCallback? _onNotificationResponded;
    private static bool initing;
    private static NotificationIntent? lastNotificationData;
    private static Action<NotificationIntent>? _receivedHandler;
    private static Action<NotificationIntent>? _openedHandler;

    /// <summary>A notification arrived while the game runs; subscribing is safe from any thread.</summary>
    public static event ReceivedCallback? OnNotificationReceived
    {
        add => AtomicDelegate.Add(ref _onNotificationReceived, value);
        remove => AtomicDelegate.Remove(ref _onNotificationReceived, value);
    }

    /// <summary>The game learnt which notification opened it; subscribing is safe from any thread.</summary>
    public static event RespondedCallback? OnNotificationResponded
    {
        add => AtomicDelegate.Add(ref _onNotificationResponded, value);
        remove => AtomicDelegate.Remove(ref _onNotificationResponded, value);
    }

    public static bool inited { get; set; }

    public static string token { get; set; } = "";

    /// <summary>When the last opened notification was taken in (local time).</summary>
    public static DateTime lastRespondedTime { get; set; }

    private static LocalNotificationPlatform Platform => LocalNotificationPlatform.Instance;

    /// <summary>Initialises the service once; the task never waits, so it runs whole in the call that starts it.</summary>
    public static IEnumerator Initialize(bool clearFlag)
    {
        if (inited || initing)
        {
            yield break;
        }
        initing = true;
        var platform = Platform;
        if (!platform.HasPermission(PermissionName))
        {
            platform.RequestPermission(PermissionName);
        }
        inited = platform.Initialize();
        token = "";
        if (inited)
        {
            platform.RegisterChannel(new NotificationChannel
            {
                Id = DefaultChannel,
                Name = "Default",
                Description = "Default channel",
                Importance = NotificationImportance.Default,
                EnableLights = true,
                EnableVibration = true,
                VibrationPattern = null,
                CanBypassDnd = false,
                CanShowBadge = false,
                LockScreenVisibility = LockScreenVisibility.Private,
                Group = null,
            });
            RefreshData(false);
            _receivedHandler ??= OnPlatformReceived;
            _openedHandler ??= OnPlatformOpened;
            platform.OnNotificationReceived -= _receivedHandler;
            platform.OnNotificationReceived += _receivedHandler;
            platform.OnNotificationOpened -= _openedHandler;
            platform.OnNotificationOpened += _openedHandler;
        }
        initing = false;
        if (clearFlag)
        {
            CancelAllDisplayedNotifications();
            CancelAllScheduledNotifications();
        }
        ServiceHub.Instance.ServiceFirebase?.InitializeFirebaseMessaging();
    }

    /// <summary>
    /// Schedules a notification under <paramref name="id"/>; answers the id, or 0 when the service is not initialised or
    /// a repeating notification's interval is under a minute (nothing is scheduled then).
    /// </summary>
    public static int SendNotification(int id, long delayMs, string title, string message, Color32 color, string userData, string largeIcon, bool repeats, string channel, bool inForeground)
    {
        if (!inited)
        {
            return 0;
        }
        if (repeats && delayMs < (long)MinRepeatInterval.TotalMilliseconds)
        {
            Engine.Diagnostics.EngineLog.Warning("[Notifications] a repeating notification needs an interval of at least a minute, not " + delayMs + " ms; nothing scheduled");
            return 0;
        }
        var platform = Platform;
        var notification = new LocalNotification
        {
            Title = title ?? "",
            Text = message ?? "",
            SmallIcon = "small",
            LargeIcon = "large",
            FireTime = platform.Now.AddMilliseconds(delayMs),
            RepeatInterval = repeats ? TimeSpan.FromMilliseconds(delayMs) : null,
            Color = new Color(color.r / 255f, color.g / 255f, color.b / 255f, color.a / 255f),
            ShouldAutoCancel = true,
            ShowTimestamp = true,
            IntentData = userData,
        };
        platform.SendNotification(notification, id, channel);
        return id;
    }

    public static void CancelScheduledNotification(int id) => Platform.CancelScheduledNotification(id);

    public static void CancelAllScheduledNotifications() => Platform.CancelAllScheduledNotifications();

    public static void CancelAllDisplayedNotifications() => Platform.CancelAllDisplayedNotifications();

    /// <summary>Whether notifications are on for the game; the channel is not asked.</summary>
    public static bool IsNotificationOn(string channel) => ServiceCorvelle.IsSystemNotificationOn();

    /// <summary>Opens the system's notification settings of the game.</summary>
    public static void TryOpenNofications(string channel) => Platform.OpenNotificationSettings();

    public static void RegisterChannel(string id, string name, string description, NotificationImportance importance, bool enableLights, bool vibration, long[]? vibrationPattern, bool canBypassDnd)
    {
        if (!inited)
        {
            return;
        }
        Platform.RegisterChannel(new NotificationChannel
        {
            Id = id,
            Name = name,
            Description = description,
            Importance = importance,
            EnableLights = enableLights,
            EnableVibration = vibration,
            VibrationPattern = vibrationPattern,
            CanBypassDnd = canBypassDnd,
        });
    }

    public static void AddAttachment(string id, string url)
    {
    }

    /// <summary>When initialised, re-reads the notification the player last opened and tells the responded listeners.</summary>
    public static void Refresh(bool clearFlag)
    {
        if (inited)
        {
            RefreshData(false);
        }
    }

    public static void RefreshData(bool refreshFlag)
    {
        var intent = Platform.GetLastNotificationIntent();
        if (intent is not null)
        {
            lastNotificationData = intent;
        }
        else if (!refreshFlag)
        {
            return;
        }
        lastRespondedTime = Platform.Now;
        var responded = Volatile.Read(ref _onNotificationResponded);
        responded?.Invoke(GetLastRespondedId(), GetLastRespondedData());
    }

    /// <summary>The id of the notification that opened the game: the platform's current one, else the kept one, else 0.</summary>
    public static int GetLastRespondedId()
    {
        var current = Platform.GetLastNotificationIntent();
        if (current is not null)
        {
            return current.Id;
        }
        return lastNotificationData?.Id ?? 0;
    }

    /// <summary>The data of that notification, by the same order; "" when there is none.</summary>
    public static string GetLastRespondedData()
    {
        var current = Platform.GetLastNotificationIntent() ?? lastNotificationData;
        return current?.Notification.IntentData ?? "";
    }

    /// <summary>Forgets every state of the service (tests and a new platform).</summary>
    internal static void ResetForTests()
    {
        _onNotificationReceived = null;
        _onNotificationResponded = null;
        inited = false;
        initing = false;
        token = "";
        lastNotificationData = null;
        lastRespondedTime = default;
    }

    private static void OnPlatformReceived(NotificationIntent intent)
    {
        var received = Volatile.Read(ref _onNotificationReceived);
        if (received is null)
        {
            return;
        }
        received(new NotificationData
        {
            id = intent.Id,
            title = intent.Notification.Title,
            message = intent.Notification.Text,
            channel = intent.Channel,
            userData = intent.Notification.IntentData,
        });
    }

    // a phone brings the game to the front when a notification is opened, and the regained focus refreshes; a desktop
    // window keeps its focus, so the opening itself refreshes
    private static void OnPlatformOpened(NotificationIntent intent) => Refresh(true);
}
