using System.Net.Http;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// One HTTP request sent on a worker and polled from the frame loop: state, status, headers, body and progress.
/// Reading any of these never allocates, so a request can be polled every frame. The answer's fields are published
/// together with <see cref="State"/> turning to Done; before that only the byte counts move.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private const long ErrorBodyCap = 64 * 1024;

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new(4);
    private readonly CancellationTokenSource _abort = new();
    private byte[]? _requestBody;
    private string? _contentType;
    private int _state;
    private long _bytesReceived;
    private long _contentLength = -1;
    private byte[] _body = [];
    private HttpRequestState _outcome = HttpRequestState.Failed;

    public HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>Longest time the whole request may take, answer body included.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest silence allowed between two pieces of the answer; a stalled download ends as a time-out.</summary>
    public TimeSpan IdleTimeout { get; set; } = System.Threading.Timeout.InfiniteTimeSpan;

    /// <summary>Largest answer body accepted, in bytes; negative for no cap.</summary>
    public long MaxResponseBytes { get; set; } = -1;

    /// <summary>When set, a successful (2xx) answer body is written to this file instead of memory.</summary>
    public string? ResponseFile { get; set; }

    /// <summary>With <see cref="ResponseFile"/>: add to the end of the file (a resumed range) instead of replacing it.</summary>
    public bool AppendToFile { get; set; }

    public HttpRequestState State => (HttpRequestState)Volatile.Read(ref _state);

    public bool IsDone => Volatile.Read(ref _state) >= (int)HttpRequestState.Done;

    /// <summary>The answer's status code once <see cref="State"/> is Done; 0 before and on failure.</summary>
    public int StatusCode { get; private set; }

    public HttpFailure Failure { get; private set; }

    /// <summary>A short text of what went wrong, for the log; empty while nothing has.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Body bytes received so far (also while running).</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The body length the server announced, or −1.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>0..1 of the announced body; 0 while the length is unknown, 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (State == HttpRequestState.Done)
            {
                return 1f;
            }
            long total = ContentLength;
            return total > 0 ? Math.Clamp((float)((double)BytesReceived / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>The answer body held in memory (empty when it went to <see cref="ResponseFile"/>).</summary>
    public byte[] Body => _body;

    public bool IsSuccessStatus => State == HttpRequestState.Done && StatusCode >= 200 && StatusCode <= 299;

    /// <summary>The User-Agent of requests that set none themselves (the service hub sets the game's at start).</summary>
    public static string? DefaultUserAgent { get; set; }

    public void SetHeader(string name, string value)
    {
        ThrowIfSent();
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    public void SetBody(byte[] body, string contentType = "application/octet-stream")
    {
        ThrowIfSent();
        _requestBody = body;
        _contentType = contentType;
    }

    /// <summary>A header of the answer (names are case-insensitive; repeated values joined by ", ").</summary>
    public bool TryGetHeader(string name, out string value)
    {
        if (State != HttpRequestState.Done)
        {
            value = "";
            return false;
        }
        return _headers.TryGetValue(name, out value!);
    }

    /// <summary>Starts the request on a worker. An address outside the policy fails at once, without a connection.</summary>
    public HttpRequest Send()
    {
        if (Interlocked.CompareExchange(ref _state, (int)HttpRequestState.Running, (int)HttpRequestState.Created) != (int)HttpRequestState.Created)
        {
            throw new InvalidOperationException("the request has been sent already");
        }
        if (!HttpUrlPolicy.IsAllowed(Url, out var uri))
        {
            Fail(HttpFailure.InsecureUrl, "refused address (https only; plain http for loopback only)");
            Volatile.Write(ref _state, (int)_outcome);
            return this;
        }
        _ = Task.Run(() => RunAsync(uri!));
        return this;
    }

    /// <summary>Stops a running request; it ends as Failed with <see cref="HttpFailure.Aborted"/>.</summary>
    public void Abort()
    {
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Blocks until the request has ended or the wait is over; for tools and tests, never the frame loop.</summary>
    public bool Wait(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        var spin = new SpinWait();
        while (!IsDone)
        {
            if (DateTime.UtcNow >= until)
            {
                return false;
            }
            spin.SpinOnce(sleep1Threshold: -1);
        }
        return true;
    }

    public void Dispose() => Abort();

    private async Task RunAsync(Uri uri)
    {
        // the file is closed before the state says the request has ended, so a poller may open it at once
        await TransferAsync(uri).ConfigureAwait(false);
        Volatile.Write(ref _state, (int)_outcome);
    }

    private async Task TransferAsync(Uri uri)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token, idle.Token);
        var token = linked.Token;
        Stream? sink = null;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_requestBody is not null)
            {
                message.Content = new ByteArrayContent(_requestBody);
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType ?? "application/octet-stream");
            }
            foreach (var (name, value) in _requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }
            if (message.Headers.UserAgent.Count == 0 && DefaultUserAgent is { Length: > 0 } agent)
            {
                message.Headers.TryAddWithoutValidation("User-Agent", agent);
            }
            ArmIdle(idle);
            using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            CopyHeaders(response.Headers);
            CopyHeaders(response.Content.Headers);
            long announced = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _contentLength, announced);
            bool success = status >= 200 && status <= 299;
            bool toFile = success && ResponseFile is not null;
            long cap = success ? MaxResponseBytes : ErrorBodyCap;
            if (cap >= 0 && announced > cap)
            {
                Fail(HttpFailure.TooLarge, $"answer of {announced} bytes is over the cap of {cap}");
                return;
            }
            if (toFile)
            {
                try
                {
                    sink = new FileStream(ResponseFile!, AppendToFile ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Fail(HttpFailure.File, ex.Message);
                    return;
                }
            }
            else
            {
                sink = new MemoryStream(announced > 0 && announced < int.MaxValue ? (int)announced : 0);
            }
            await using (var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                var buffer = new byte[ChunkSize];
                while (true)
                {
                    ArmIdle(idle);
                    int read = await source.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }
                    long total = Interlocked.Add(ref _bytesReceived, read);
                    if (cap >= 0 && total > cap)
                    {
                        Fail(HttpFailure.TooLarge, $"answer is over the cap of {cap} bytes");
                        return;
                    }
                    await sink.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                }
            }
            if (announced >= 0 && BytesReceived != announced)
            {
                Fail(HttpFailure.Network, $"answer ended after {BytesReceived} of {announced} bytes");
                return;
            }
            await sink.FlushAsync(token).ConfigureAwait(false);
            if (sink is MemoryStream memory)
            {
                _body = memory.ToArray();
            }
            StatusCode = status;
            _outcome = HttpRequestState.Done;
        }
        catch (OperationCanceledException)
        {
            if (_abort.IsCancellationRequested)
            {
                Fail(HttpFailure.Aborted, "aborted");
            }
            else if (timeout.IsCancellationRequested)
            {
                Fail(HttpFailure.Timeout, $"no complete answer within {Timeout.TotalSeconds:0.###} s");
            }
            else if (idle.IsCancellationRequested)
            {
                Fail(HttpFailure.Timeout, $"no data for {IdleTimeout.TotalSeconds:0.###} s");
            }
            else
            {
                Fail(HttpFailure.Network, "cancelled by the connection");
            }
        }
        catch (HttpRequestException ex) when (ex.InnerException is TimeoutException connect)
        {
            Fail(HttpFailure.Timeout, connect.Message);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            Fail(HttpFailure.Network, ex.Message);
        }
        catch (Exception ex)
        {
            Fail(HttpFailure.Network, ex.GetType().Name + ": " + ex.Message);
        }
        finally
        {
            if (sink is not null)
            {
                try
                {
                    // what arrived before a failure stays in the file, so a later range request can resume after it
                    await sink.DisposeAsync().ConfigureAwait(false);
                }
                catch (IOException)
                {
                }
            }
            _abort.Dispose();
        }
    }

    private void ArmIdle(CancellationTokenSource idle)
    {
        if (IdleTimeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            idle.CancelAfter(IdleTimeout);
        }
    }

    private void CopyHeaders(HttpHeaders headers)
    {
        foreach (var header in headers)
        {
            _headers[header.Key] = string.Join(", ", header.Value);
        }
    }

    private void Fail(HttpFailure failure, string error)
    {
        Failure = failure;
        Error = error;
        StatusCode = 0;
        _outcome = HttpRequestState.Failed;
    }

    private void ThrowIfSent()
    {
        if (State != HttpRequestState.Created)
        {
            throw new InvalidOperationException("the request has been sent already");
        }
    }
}
