/*
 * Plays the desktop's notification service on a given bus, so that tests can see what a client
 * sent and answer as a desktop would. StartAsync connects, registers the handler and takes the
 * service name; from then on HandleMethodAsync records requests while the test polls Shown and
 * Closed and calls Click. Handler and test may be on different threads, so the records are shared
 * under one lock.
 */
using Sdk.Notifications;
using Tmds.DBus.Protocol;

namespace Sdk.Tests.Notifications;

/// <summary>
/// A small desktop notification service of the test's own on a bus: it records what it is asked to show or close,
/// answers with its own ids, and can play a person clicking a notification.
/// </summary>
internal sealed class RecordingNotificationServer : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Guards both lists and the id counter.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(uint Id, string App, string Summary, string Body, string[] Actions)> _shown = new();
    private readonly List<uint> _closed = new();
    /// <summary>
    /// Starts well above the small ids the tests give their notifications, so a mix-up of the two
    /// kinds of id shows in an assertion.
    /// </summary>
    private uint _nextId = 100;

    private RecordingNotificationServer(DBusConnection connection) => _connection = connection;

    public string Path => FreedesktopNotifications.ObjectPath;

    public bool HandlesChildPaths => false;

    public static async Task<RecordingNotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new RecordingNotificationServer(connection);
        // Registered before the name is requested: once the name is owned, a client may call at
        // any moment and must find the handler.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync(FreedesktopNotifications.ServiceName, RequestNameOptions.Default);
        return server;
    }

    public List<(uint Id, string App, string Summary, string Body, string[] Actions)> Shown
    {
        get
        {
            lock (_gate)
            {
                // A copy, so the caller can count or enumerate it while the handler adds more. It
                // is a snapshot: a waiting test has to read the property again.
                return _shown.ToList();
            }
        }
    }

    public List<uint> Closed
    {
        get
        {
            lock (_gate)
            {
                return _closed.ToList();
            }
        }
    }

    /// <summary>Plays a click on a shown notification: the service's "ActionInvoked" signal for the default action.</summary>
    public void Click(uint id)
    {
        using var writer = _connection.GetMessageWriter();
        // No destination, so the signal goes to whoever subscribed. The signature "us" announces a
        // uint32 and a string, and the two writes below must follow in that order.
        writer.WriteSignalHeader(null, FreedesktopNotifications.ObjectPath, FreedesktopNotifications.Interface, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString("default");
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != FreedesktopNotifications.Interface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        // The body can only be read in sequence, so each field of a request must be read in its
        // order, including those whose value is dropped.
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                string app = reader.ReadString();
                uint replaces = reader.ReadUInt32();
                reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                string[] actions = reader.ReadArrayOfString();
                reader.ReadDictionaryOfStringToVariantValue();
                reader.ReadInt32();
                uint id;
                lock (_gate)
                {
                    // A request with replaces 0 gets the next id, 100 and then 101; one with
                    // replaces 100 keeps 100 and is recorded as a second entry, so Shown counts
                    // requests, not distinct notifications.
                    id = replaces != 0 ? replaces : _nextId++;
                    _shown.Add((id, app, summary, body, actions));
                }
                using var writer = context.CreateReplyWriter("u");
                // The client needs this id to close the notification later or to recognise a click
                // on it.
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                uint id = reader.ReadUInt32();
                lock (_gate)
                {
                    // Recorded without checking that the id was ever shown, so a wrong id from the
                    // client becomes visible to the test.
                    _closed.Add(id);
                }
                // D-Bus callers can flag a call as wanting no reply; otherwise an empty one is
                // sent so that the caller does not wait.
                if (!context.NoReplyExpected)
                {
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                }
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public void Dispose() => _connection.Dispose();
}
