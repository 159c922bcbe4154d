/*
 * Carries Show and Close calls to the desktop's notification service over D-Bus and brings clicks
 * back as Activated. TryConnect is the way to get an instance: it blocks until StartAsync has
 * connected and subscribed to both signals, or gives up. Show sends its request without waiting,
 * and NotifyAsync records the service's id when the reply arrives. Two mirrored maps translate
 * between the caller's ids and the service's, and two flag sets cover a Close that comes before
 * that reply. The collections are concurrent because replies and signals can be handled on other
 * threads than the callers'.
 */
using System.Collections.Concurrent;
using Engine.Diagnostics;
using Tmds.DBus.Protocol;

namespace Sdk.Notifications;

/// <summary>
/// Shows notifications through the desktop's notification service on the session bus (org.freedesktop.Notifications)
/// and turns its "ActionInvoked" signal for the default action into <see cref="Activated"/>.
/// </summary>
public sealed class FreedesktopNotifications : INotificationPresenter
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    /// <summary>
    /// Bounds the whole of StartAsync, the connection and both subscriptions together, since
    /// TryConnect blocks its caller for that long at worst.
    /// </summary>
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    private readonly DBusConnection _connection;
    private readonly string _appName;
    /// <summary>
    /// Caller's id to service's id, with _idOfServer as its inverse. Entries are added to both when
    /// a reply arrives and leave both on Close or on the service's closed signal, so a change to
    /// one map needs the matching change to the other.
    /// </summary>
    private readonly ConcurrentDictionary<int, uint> _serverIdOf = new();
    private readonly ConcurrentDictionary<uint, int> _idOfServer = new();
    /// <summary>
    /// Used as a set: ids whose Notify call has no answer yet. It lets Close tell a notification
    /// that is still on its way from one that is unknown or already gone.
    /// </summary>
    private readonly ConcurrentDictionary<int, bool> _inFlight = new();
    /// <summary>
    /// Used as a set: ids closed while in flight, which NotifyAsync closes once it learns the
    /// service's id.
    /// </summary>
    private readonly ConcurrentDictionary<int, bool> _closeWhenShown = new();
    private IDisposable? _actionWatch;
    private IDisposable? _closedWatch;

    private FreedesktopNotifications(DBusConnection connection, string appName)
    {
        _connection = connection;
        _appName = appName;
    }

    public event Action<int>? Activated;

    /// <summary>
    /// Connects to the session bus at <paramref name="address"/> (null: the user's session bus) and subscribes to the
    /// service's signals; null with the reason when there is no bus or it does not answer.
    /// </summary>
    public static FreedesktopNotifications? TryConnect(string? address, string appName, out string? reason)
    {
        address ??= Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(address))
        {
            reason = "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
            return null;
        }
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            var presenter = new FreedesktopNotifications(connection, appName);
            var ready = presenter.StartAsync();
            // StartAsync awaits with ConfigureAwait(false), so its continuations do not need the
            // thread that is blocked here. A failure inside it is thrown by Wait and lands in the
            // catch below.
            if (!ready.Wait(ConnectTimeout))
            {
                connection.Dispose();
                reason = "the session bus did not answer in time";
                return null;
            }
            reason = null;
            return presenter;
        }
        catch (Exception ex)
        {
            connection?.Dispose();
            // Wait wraps failures in an AggregateException; the base exception carries the message
            // that tells the real cause.
            reason = "the session bus cannot be reached: " + (ex.GetBaseException().Message);
            return null;
        }
    }

    public void Show(int id, LocalNotification notification)
    {
        // Showing an id that is already on screen passes the service's id along, so the old
        // notification is replaced in place; 0 asks for a new one.
        uint replaces = _serverIdOf.TryGetValue(id, out uint shown) ? shown : 0;
        // A new Show overrides a Close still waiting for an earlier reply; otherwise the new
        // notification would be closed as soon as it appeared.
        _closeWhenShown.TryRemove(id, out _);
        // Must be set before the call starts, so that a Close arriving right after Show finds the
        // id in flight.
        _inFlight[id] = true;
        _ = NotifyAsync(id, replaces, notification);
    }

    public void Close(int id)
    {
        if (!_serverIdOf.TryRemove(id, out uint serverId))
        {
            // the service has not answered with its id yet: close it as soon as it does
            if (_inFlight.ContainsKey(id))
            {
                // For example, Show(7) then Close(7) before the reply leaves 7 here; when the
                // service answers 42, NotifyAsync sends a close for 42 and records no mapping.
                _closeWhenShown[id] = true;
            }
            return;
        }
        // Both mappings are gone before the close is sent, so a late click signal for this service
        // id no longer raises Activated.
        _idOfServer.TryRemove(serverId, out _);
        SendClose(serverId);
    }

    private void SendClose(uint serverId)
    {
        try
        {
            using var writer = _connection.GetMessageWriter();
            // No reply is requested, so closing does not wait on the service, and a failure to
            // send is only logged.
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.NoReplyExpected);
            writer.WriteUInt32(serverId);
            _connection.TrySendMessage(writer.CreateMessage());
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[Notifications] could not close a desktop notification: " + ex.Message);
        }
    }

    public void Dispose()
    {
        _actionWatch?.Dispose();
        _closedWatch?.Dispose();
        _connection.Dispose();
    }

    private async Task StartAsync()
    {
        await _connection.ConnectAsync().ConfigureAwait(false);
        _actionWatch = await _connection.WatchSignalAsync(
            ServiceName, ObjectPath, Interface, "ActionInvoked",
            static (Message m, object? _) =>
            {
                var reader = m.GetBodyReader();
                uint serverId = reader.ReadUInt32();
                string action = reader.ReadString();
                return (serverId, action);
            },
            (Notification<(uint ServerId, string Action)> signal) =>
            {
                // Signals for ids missing from the map are ignored, which filters out
                // notifications this instance did not record. The action key must match the one
                // CreateNotify sends.
                if (signal.HasValue && signal.Value.Action == "default" && _idOfServer.TryGetValue(signal.Value.ServerId, out int id))
                {
                    try
                    {
                        Activated?.Invoke(id);
                    }
                    catch (Exception ex)
                    {
                        // a throwing handler would take the bus connection down
                        EngineLog.Exception(ex, "[Notifications] a handler of an opened notification failed");
                    }
                }
            },
            ObserverFlags.None, false, null).ConfigureAwait(false);
        _closedWatch = await _connection.WatchSignalAsync(
            ServiceName, ObjectPath, Interface, "NotificationClosed",
            static (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
            (Notification<uint> signal) =>
            {
                if (signal.HasValue && _idOfServer.TryRemove(signal.Value, out int id))
                {
                    // Forgetting the id here makes the next Show send 0 instead of asking to
                    // replace a notification that no longer exists.
                    _serverIdOf.TryRemove(id, out _);
                }
            },
            ObserverFlags.None, false, null).ConfigureAwait(false);
    }

    private async Task NotifyAsync(int id, uint replaces, LocalNotification notification)
    {
        // Show discards this task, so failures have to be caught and logged here or nobody would
        // see them.
        try
        {
            uint serverId = await _connection.CallMethodAsync(CreateNotify(replaces, notification), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            _inFlight.TryRemove(id, out _);
            if (_closeWhenShown.TryRemove(id, out _))
            {
                SendClose(serverId);
                return;
            }
            _serverIdOf[id] = serverId;
            _idOfServer[serverId] = id;
        }
        catch (Exception ex)
        {
            // No reply will come for this call, so both flags are cleared and a pending close is
            // not carried over to a later Show.
            _inFlight.TryRemove(id, out _);
            _closeWhenShown.TryRemove(id, out _);
            EngineLog.Warning("[Notifications] the desktop did not show a notification: " + ex.Message);
        }
    }

    private MessageBuffer CreateNotify(uint replaces, LocalNotification notification)
    {
        using var writer = _connection.GetMessageWriter();
        // The signature fixes the order and type of the writes below: name, replaced id, icon,
        // title, text, actions, hints, timeout. Changing one write means changing the signature
        // with it.
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(_appName);
        writer.WriteUInt32(replaces);
        writer.WriteString("");
        writer.WriteString(notification.Title ?? "");
        writer.WriteString(notification.Text ?? "");
        // the default action is what a click on the notification itself invokes
        writer.WriteArray(new[] { "default", "Open" });
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(1);
        writer.WriteDictionaryEnd(hints);
        // A timeout of -1 leaves it to the service how long the notification stays up.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
