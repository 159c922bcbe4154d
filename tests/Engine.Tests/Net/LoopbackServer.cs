using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 for tests: each connection's request goes to a handler that writes bytes as it likes.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Stream, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<Request, Stream, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public List<Request> Seen { get; } = new();

    public CancellationToken Stopping => _stop.Token;

    public static async Task Respond(Stream stream, int status, byte[] body, string? extraHeaders = null, long? contentLength = null)
    {
        string head = $"HTTP/1.1 {status} X\r\nContent-Length: {contentLength ?? body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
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
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0)
                    {
                        return;
                    }
                    head.Append((char)one[0]);
                }
                string[] lines = head.ToString().Split("\r\n");
                string[] first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (string line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0)
                    {
                        headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                    }
                }
                var request = new Request(first[0], first[1], headers);
                lock (Seen)
                {
                    Seen.Add(request);
                }
                await _handler(request, stream);
            }
            catch (Exception)
            {
                // a handler that cuts the connection on purpose ends here
            }
        }
    }

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers);
}
