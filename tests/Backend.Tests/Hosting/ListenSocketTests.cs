/*
 * Checks how the backend takes over a listening socket that was opened before it started. Callers
 * can connect as soon as the socket listens and wait in its queue, so a successful start must
 * answer them and a failed one must close the socket. The same is checked for a host built ahead
 * with LocalBackend.PrepareHost and handed over through the options. Each test passes its socket
 * to the backend and then looks from outside, by a request or a new connection, at what became of
 * it.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Hosting;

namespace Backend.Tests.Hosting;

public sealed class ListenSocketTests : IDisposable
{
    /// <summary>
    /// Serves as the asset folder in some tests and holds the database path in others. xUnit makes
    /// a new instance for each test, so each has its own folder.
    /// </summary>
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("listen-socket-");

    public void Dispose() => _temp.Delete(recursive: true);

    /// <summary>
    /// Port 0 lets the system choose a free port. From Listen on, the system accepts connections
    /// into the queue although no code serves them yet.
    /// </summary>
    private static Socket Listening()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        return socket;
    }

    /// <summary>
    /// The real port is known only after Bind, so this needs a bound socket.
    /// </summary>
    private static int PortOf(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;

    [Fact]
    public async Task A_request_made_before_the_backend_starts_on_its_socket_is_answered_once_it_serves()
    {
        File.WriteAllText(Path.Combine(_temp.FullName, "early.txt"), "served late");
        Socket socket = Listening();
        string url = $"http://127.0.0.1:{PortOf(socket)}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // Started but not awaited: awaiting it here would wait for a backend that starts only
        // further down.
        Task<string> early = http.GetStringAsync(url + "/assets/early.txt");
        await Task.Delay(50);
        // The request is still open after the pause, so the answer read later must come from the
        // backend started below.
        Assert.False(early.IsCompleted);

        await using var backend = new LocalBackend(new LocalBackendOptions { ApiSecret = "T3stSecret9", AssetFolder = _temp.FullName, ListenSocket = socket });
        Assert.Equal(url, await backend.StartAsync());

        Assert.Equal("served late", await early);
    }

    [Fact]
    public async Task A_socket_not_bound_to_loopback_is_refused_and_closed()
    {
        // Never bound, so it has no local endpoint that could be loopback.
        var unbound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await using var backend = new LocalBackend(new LocalBackendOptions { ApiSecret = "T3stSecret9", ListenSocket = unbound });

        await Assert.ThrowsAsync<ArgumentException>(() => backend.StartAsync());
        // Bind on a closed socket throws ObjectDisposedException, which is how the test sees that
        // the refused start also closed the socket it was given.
        Assert.Throws<ObjectDisposedException>(() => unbound.Bind(new IPEndPoint(IPAddress.Loopback, 0)));
    }

    [Fact]
    public async Task A_backend_that_cannot_start_closes_its_socket_so_waiting_callers_hear_at_once()
    {
        Socket socket = Listening();
        int port = PortOf(socket);
        // a folder where the database file belongs: the database cannot open
        string database = Path.Combine(_temp.FullName, "backend.db");
        Directory.CreateDirectory(database);
        await using var backend = new LocalBackend(new LocalBackendOptions { ApiSecret = "T3stSecret9", DatabasePath = database, ListenSocket = socket });

        // Accepts any exception type, as the test is about the socket and not about how the
        // database fails.
        await Assert.ThrowsAnyAsync<Exception>(() => backend.StartAsync());

        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // If the socket were still listening, this connect would succeed and the caller would wait
        // in the queue. A refusal shows that the port was closed.
        var refused = await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public async Task A_host_prepared_ahead_serves_a_request_made_before_it_was_built_once_the_backend_starts()
    {
        File.WriteAllText(Path.Combine(_temp.FullName, "early.txt"), "served late");
        Socket socket = Listening();
        string url = $"http://127.0.0.1:{PortOf(socket)}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        Task<string> early = http.GetStringAsync(url + "/assets/early.txt");
        // Built on a pool thread while the request is already waiting. The task itself, not its
        // result, is later given to the options.
        Task<PreparedHost> preparing = Task.Run(() => LocalBackend.PrepareHost(socket, null));
        using PreparedHost prepared = await preparing;
        // Preparing the host must not serve anything yet; only StartAsync may answer the waiting
        // request.
        Assert.False(early.IsCompleted);

        await using var backend = new LocalBackend(new LocalBackendOptions { ApiSecret = "T3stSecret9", AssetFolder = _temp.FullName, ListenSocket = socket, PreparedHost = preparing });
        Assert.Equal(url, await backend.StartAsync());

        Assert.Equal("served late", await early);
        // the start took the host over: a second backend cannot serve it
        await using var second = new LocalBackend(new LocalBackendOptions { ApiSecret = "T3stSecret9", ListenSocket = Listening(), PreparedHost = preparing });
        await Assert.ThrowsAsync<InvalidOperationException>(() => second.StartAsync());
    }

    [Fact]
    public async Task A_start_that_fails_on_a_prepared_host_closes_the_socket_so_waiting_callers_hear_at_once()
    {
        Socket socket = Listening();
        int port = PortOf(socket);
        string database = Path.Combine(_temp.FullName, "backend.db");
        // A folder at the database path makes the start fail after the host was already prepared
        // on the socket.
        Directory.CreateDirectory(database);
        using PreparedHost prepared = LocalBackend.PrepareHost(socket, null);
        // The option takes a task, so a host that is ready is wrapped in a completed one.
        await using var backend = new LocalBackend(new LocalBackendOptions { ApiSecret = "T3stSecret9", DatabasePath = database, ListenSocket = socket, PreparedHost = Task.FromResult(prepared) });

        await Assert.ThrowsAnyAsync<Exception>(() => backend.StartAsync());

        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public void A_host_is_prepared_only_on_a_socket_bound_to_loopback()
    {
        using var unbound = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        // The check is made while preparing, before any backend exists.
        Assert.Throws<ArgumentException>(() => LocalBackend.PrepareHost(unbound, null));
    }
}
