/*
 * Serves canned HTTP answers over a real loopback socket. The constructor starts listening and
 * runs AcceptLoop in the background; each accepted connection gets its own Serve task, which reads
 * the request head, raises the shared counter and lets the handler write the answer. Dispose
 * cancels the token and stops the listener, which ends the loop and any pending head read.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Dialogs;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 that answers picture requests: the handler gets the number of the request
/// (from 1) and writes the whole answer. It counts the requests it has seen.
/// </summary>
internal sealed class PictureServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of parallel tests do not collide; Url
    /// reads the chosen one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, Stream, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public PictureServer(Func<int, Stream, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/notice.png";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// A given contentLength replaces the body's own length in the header, so an answer can
    /// announce more or less than it sends.
    /// </summary>
    public static async Task Respond(Stream stream, int status, byte[] body, long? contentLength = null)
    {
        string head = $"HTTP/1.1 {status} X\r\nContent-Type: image/png\r\nContent-Length: {contentLength ?? body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reading one byte at a time stops exactly at the blank line that ends the head.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0)
                    {
                        return;
                    }
                    head.Append((char)one[0]);
                }
                // Counted before the handler runs, so a test sees the request while its answer is
                // still held back. Connections are served in parallel, hence the interlocked step.
                await _handler(Interlocked.Increment(ref _requests), stream);
            }
            catch (Exception)
            {
                // the client hung up on purpose (a refused, oversized answer) or the server is stopping
            }
        }
    }
}
