/*
 * Accepts loopback connections in a background loop and serves each on its own task: read one
 * request, hand it to the reply function, write the returned bytes as they are, close. The
 * constructor starts the loop, so the address can be used at once, and Dispose ends it through the
 * shared cancellation token. Reply functions can run at the same time on several pool threads and
 * must allow for that.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EndToEnd;

/// <summary>
/// A tiny HTTP listener on 127.0.0.1 that reads one request per connection and writes whatever bytes the test makes
/// of it, then closes the connection, so no reply, however broken, leaves the client waiting on an open socket.
/// </summary>
internal sealed class RawReplyServer : IDisposable
{
    private const int MaxHeadBytes = 64 * 1024;

    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<RawRequest, byte[]> _reply;
    /// <summary>
    /// Raised from several serving tasks, hence the interlocked increment and the volatile read.
    /// </summary>
    private int _requests;

    public RawReplyServer(Func<RawRequest, byte[]> reply)
    {
        _reply = reply;
        _listener.Start(512);
        _ = AcceptAsync();
    }

    /// <summary>How many complete requests have arrived.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        // Cancelling comes first, so that the accept broken off by the stop finds the token set
        // and leaves its loop quietly.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                // A failed accept concerns one connection only, so the loop goes on.
                continue;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                RawRequest? request = await ReadAsync(stream);
                if (request is null)
                {
                    return;
                }
                // Counted once head and body are complete, and before the reply is made; a request
                // cut short is not counted.
                Interlocked.Increment(ref _requests);
                byte[] reply = _reply(request);
                await stream.WriteAsync(reply, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                // Ends the sending side after the last byte, so the client sees the end of the
                // stream.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client gave up first: nothing to answer
            }
        }
    }

    private async Task<RawRequest?> ReadAsync(NetworkStream stream)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        // Reads byte by byte so that nothing of the body is taken along with the head; the blank
        // line, CR LF CR LF, ends it.
        while (head.Length < MaxHeadBytes)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                return null;
            }
            head.WriteByte(one[0]);
            byte[] b = head.GetBuffer();
            long n = head.Length;
            if (n >= 4 && b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n')
            {
                break;
            }
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Starts at 1 to skip the request line. "sr-h: abc" has its colon at 4 and gives "sr-h"
        // and "abc"; a repeated name keeps the last value.
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon > 0)
            {
                headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
            }
        }
        int length = headers.TryGetValue("Content-Length", out string? text) ? int.Parse(text) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // One read may bring only part of the body, so each goes on behind the bytes already
            // there.
            int got = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (got == 0)
            {
                return null;
            }
            read += got;
        }
        return new RawRequest(headers, body);
    }
}
