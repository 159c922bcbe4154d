/*
 * Checks how HttpRequest ends in each kind of exchange: a full answer, a broken or silent one, a
 * refused address, an oversized body, a redirect and a resumed download. Most tests start their
 * own loopback server, whose handler picks a scripted reply by request path, and pass the request
 * through Run, which sends it and blocks until it has ended. The assertions then read the finished
 * request's state, failure, status and body. The connect time-out test uses a bare listening
 * socket instead, and the address test needs no server.
 */
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

public class HttpRequestTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Twenty ASCII bytes, one per character, so a slice shows its own offset: byte 8 is '8' and
    /// byte 10 is 'a'.
    /// </summary>
    private static readonly byte[] Payload = Encoding.ASCII.GetBytes("0123456789abcdefghij");

    private static LoopbackServer Server() => new(async (request, stream) =>
    {
        switch (request.Path)
        {
            case "/ok":
                await LoopbackServer.Respond(stream, 200, Payload, "X-Answer: yes\r\n");
                break;
            case "/moved":
                await LoopbackServer.Respond(stream, 302, [], "Location: /ok\r\n");
                break;
            case "/half":
                // announces the whole body, sends half of it, then hangs up
                await LoopbackServer.Respond(stream, 200, Payload[..10], contentLength: Payload.Length);
                break;
            case "/stall":
                // The head is written by hand because the reply must stay unfinished: it promises
                // 20 bytes, and only 5 follow before the silence.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 X\r\nContent-Length: {Payload.Length}\r\n\r\n"));
                await stream.WriteAsync(Payload.AsMemory(0, 5));
                await stream.FlushAsync();
                // WaitAsync ends the endless delay with a TimeoutException after 20 s. That
                // outlasts both the client's 300 ms idle limit and the 10 s test limit, so the
                // client has to give up first.
                await Task.Delay(Timeout.Infinite, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));
                break;
            case "/range":
                string range = request.Headers.GetValueOrDefault("Range", "");
                // Reads only the open-ended form: "bytes=8-" becomes "8-", then 8. Without the
                // header the offset is 0 and the whole payload goes out with status 200.
                int from = range.StartsWith("bytes=") ? int.Parse(range[6..].TrimEnd('-')) : 0;
                await LoopbackServer.Respond(stream, from > 0 ? 206 : 200, Payload[from..], $"Content-Range: bytes {from}-{Payload.Length - 1}/{Payload.Length}\r\n");
                break;
            default:
                await LoopbackServer.Respond(stream, 404, []);
                break;
        }
    });

    /// <summary>
    /// Returns the request once it has ended, whether done or failed, so callers must assert the
    /// state themselves.
    /// </summary>
    private static HttpRequest Run(HttpRequest request)
    {
        request.Send();
        Assert.True(request.Wait(Limit), "the request did not end");
        return request;
    }

    [Fact]
    public void Answer_gives_status_headers_body_and_progress()
    {
        using var server = Server();
        var request = Run(new HttpRequest("GET", server.Url("/ok")));
        Assert.Equal(HttpRequestState.Done, request.State);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(Payload, request.Body);
        // The server sends "X-Answer"; asking in lower case shows that header lookup ignores case.
        Assert.True(request.TryGetHeader("x-answer", out string value));
        Assert.Equal("yes", value);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(Payload.Length, request.BytesReceived);
    }

    public static TheoryData<string, HttpFailure> Failures => new()
    {
        { "/half", HttpFailure.Network },  // connection dropped halfway through the body
        { "/stall", HttpFailure.Timeout }, // server goes silent: the idle time-out ends it
    };

    [Theory, MemberData(nameof(Failures))]
    public void Broken_answers_end_as_failed(string path, HttpFailure failure)
    {
        using var server = Server();
        var request = Run(new HttpRequest("GET", server.Url(path)) { IdleTimeout = TimeSpan.FromMilliseconds(300) });
        Assert.Equal(HttpRequestState.Failed, request.State);
        Assert.Equal(failure, request.Failure);
        // Both paths did send a 200 status line, yet a failed request must report 0, so a partial
        // answer can't pass for a success.
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void A_connection_that_does_not_open_ends_as_a_time_out_that_says_so()
    {
        // a listener that never accepts, its queue filled: the next connection attempt waits without an answer
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back from the bound endpoint.
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var queued = new List<System.Net.Sockets.Socket>();
        // The connect time-out is shared by all requests, so the old value is kept and put back in
        // the finally block.
        TimeSpan before = HttpTransport.ConnectTimeout;
        try
        {
            for (int i = 0; i < 4; i++)
            {
                // Non-blocking, so Connect returns or throws at once instead of hanging. The list
                // keeps the sockets open, and the queue full, until the request has ended.
                var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
                queued.Add(s);
                try
                {
                    s.Connect(System.Net.IPAddress.Loopback, port);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    // in progress
                }
            }
            HttpTransport.ConnectTimeout = TimeSpan.FromMilliseconds(300);

            var request = Run(new HttpRequest("GET", $"http://127.0.0.1:{port}/ok"));

            Assert.Equal((HttpRequestState.Failed, HttpFailure.Timeout), (request.State, request.Failure));
            Assert.Equal("no connection within 0.3 s", request.Error);
        }
        finally
        {
            HttpTransport.ConnectTimeout = before;
            queued.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_redirect_is_reported_not_followed()
    {
        using var server = Server();
        var request = Run(new HttpRequest("GET", server.Url("/moved")));
        Assert.Equal(302, request.StatusCode);
        Assert.False(request.IsSuccessStatus);
        // Following the redirect would have added a second request, for /ok.
        Assert.Single(server.Seen);
    }

    [Fact]
    public void A_body_over_the_cap_is_refused()
    {
        using var server = Server();
        // The cap is 19 bytes against a body of 20, the smallest overrun.
        var request = Run(new HttpRequest("GET", server.Url("/ok")) { MaxResponseBytes = Payload.Length - 1 });
        Assert.Equal(HttpFailure.TooLarge, request.Failure);
        Assert.Empty(request.Body);
    }

    [Theory]
    [InlineData("http://example.com/x")]     // plain http off the machine
    [InlineData("ftp://127.0.0.1/x")]        // not http at all
    [InlineData("http://user:pw@127.0.0.1/")] // credentials in the address
    [InlineData("not a url")]
    public void Addresses_outside_the_policy_fail_without_a_connection(string url)
    {
        // Run isn't used: the state is read straight after Send, so the refusal must be settled
        // before Send returns.
        var request = new HttpRequest("GET", url).Send();
        Assert.Equal(HttpRequestState.Failed, request.State);
        Assert.Equal(HttpFailure.InsecureUrl, request.Failure);
    }

    [Fact]
    public void A_range_resumes_into_the_file()
    {
        using var server = Server();
        string file = Path.GetTempFileName();
        try
        {
            // The file starts with bytes 0 to 7; the 206 reply appends the 12 from offset 8,
            // making 20. The body goes to the file, so Body stays empty.
            File.WriteAllBytes(file, Payload[..8]);
            var request = new HttpRequest("GET", server.Url("/range")) { ResponseFile = file, AppendToFile = true };
            request.SetHeader("Range", "bytes=8-");
            Run(request);
            Assert.Equal(206, request.StatusCode);
            Assert.Empty(request.Body);
            Assert.Equal(Payload, File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
