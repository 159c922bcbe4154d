using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>The one HTTP client of the process: pooled connections, no automatic redirects, default certificate checks.</summary>
internal static class HttpTransport
{
    private static readonly Lazy<HttpClient> Shared = new(Create);

    public static HttpClient Client => Shared.Value;

    /// <summary>Longest wait for a connection to open; read at each new connection.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        TimeSpan limit = ConnectTimeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(token);
        timer.CancelAfter(limit);
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timer.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"no connection within {limit.TotalSeconds:0.###} s"));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // a redirect would carry the request's headers to wherever the answer points
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            // the connection is made here, so its time-out is told apart from the other endings of a request
            ConnectCallback = ConnectAsync,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
