/*
 * Answers one HTTP request with one sealed envelope. HandleAsync applies any injected fault and
 * maps exceptions to an abort or a 500; between the two, RunAsync takes the request through its
 * checks and stops at the first that fails. Refusals and handler results both leave through
 * AnswerAsync with status 200, so the caller reads the outcome from the sealed header. The session
 * check and the handler are separate units of work on the database. Per-request state travels in
 * arguments and locals, while the fields are set once by the constructor.
 */
using Backend.Calls;
using Backend.Envelope;
using Backend.Faults;
using Backend.Storage;
using Google.Protobuf;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Plinthar.Protocol;

namespace Backend.Hosting;

/// <summary>
/// One request from wire to answer: faults, body limit, envelope, call lookup, sign-in check, handler, sealed answer.
/// Every failure of the caller's making becomes an error code in the answer header, never a server error.
/// </summary>
internal sealed class RequestPipeline
{
    private const int ChunkSize = 16 * 1024;

    private readonly EnvelopeCodec _codec;
    private readonly CallTable _calls;
    private readonly BackendDatabase _db;
    private readonly SessionStore _sessions;
    private readonly FaultInjector _faults;
    private readonly TimeProvider _clock;
    private readonly int _maxRequestBytes;
    private readonly CancellationToken _stopping;
    private readonly ILogger _log;

    public RequestPipeline(
        EnvelopeCodec codec,
        CallTable calls,
        BackendDatabase db,
        SessionStore sessions,
        FaultInjector faults,
        TimeProvider clock,
        int maxRequestBytes,
        CancellationToken stopping,
        ILogger log)
    {
        _codec = codec;
        _calls = calls;
        _db = db;
        _sessions = sessions;
        _faults = faults;
        _clock = clock;
        _maxRequestBytes = maxRequestBytes;
        _stopping = stopping;
        _log = log;
    }

    public async Task HandleAsync(HttpContext http, string path)
    {
        // Cancels when either the caller goes away or the backend stops. Disposing of it unhooks
        // the request from _stopping, which outlives it.
        using var cancellation = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _stopping);
        CancellationToken token = cancellation.Token;
        try
        {
            // Taken before the body is read, so a drop or an error never reaches a handler. A
            // delay only waits and then goes on to RunAsync.
            FaultRule? fault = _faults.Take(path);
            if (fault?.Kind == FaultKind.Drop)
            {
                _log.LogDebug("[Fault] dropped {Path}", path);
                http.Abort();
                return;
            }

            if (fault?.Kind == FaultKind.Delay)
            {
                _log.LogDebug("[Fault] delaying {Path} by {Delay}", path, fault.Delay);
                await Task.Delay(fault.Delay, token).ConfigureAwait(false);
            }

            if (fault?.Kind == FaultKind.Error)
            {
                _log.LogDebug("[Fault] {Path} answers {Code}", path, fault.Code);
                await AnswerAsync(http, null, CallResult.Fail(fault.Code, fault.Message), token).ConfigureAwait(false);
                return;
            }

            await RunAsync(http, path, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Only this request's own token leads here; a cancellation from elsewhere falls
            // through to the last handler and becomes a 500.
            http.Abort();
        }
        catch (IOException)
        {
            // the caller went away, or sent a body the server cannot read
            http.Abort();
        }
        catch (Exception ex)
        {
            _log.LogError("[Backend] {Path} failed: {Kind}: {Message}", path, ex.GetType().Name, ex.Message);
            // Once the headers are out the status can no longer change. Before that, Clear also
            // removes the envelope header and content length that AnswerAsync may have set.
            if (!http.Response.HasStarted)
            {
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
    }

    private async Task RunAsync(HttpContext http, string path, CancellationToken token)
    {
        // Null means over the limit; a request without a body gives an empty array and goes on.
        byte[]? body = await ReadBodyAsync(http.Request, token).ConfigureAwait(false);
        if (body is null)
        {
            await RefuseAsync(http, null, CallResult.Invalid("Body too large"), token).ConfigureAwait(false);
            return;
        }

        // Only the first value counts when the header is repeated; an absent header goes to the
        // codec as null.
        string? header = http.Request.Headers[EnvelopeCodec.HeaderName].Count > 0 ? http.Request.Headers[EnvelopeCodec.HeaderName][0] : null;
        if (!_codec.TryOpenHeader(header, out OpenedRequest opened, out string error))
        {
            await RefuseAsync(http, null, CallResult.Invalid("Bad envelope: " + error), token).ConfigureAwait(false);
            return;
        }

        // The route depends on the path and on the method named inside the opened header, so both
        // must match a known call.
        CallRoute? route = _calls.Find(path, opened.Header.Method);
        if (route is null)
        {
            await RefuseAsync(http, opened, CallResult.Fail(ErrorCode.ApiNotExistsError, "Unknown call"), token).ConfigureAwait(false);
            return;
        }

        // the caller is checked before a body is deciphered or inflated: nobody signed out makes the backend inflate
        long nowMs = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Stays 0 for routes without a login, so their handlers must not take it for a player.
        ulong playerId = 0;
        if (route.NeedsLogin)
        {
            // The database is free again after this check, so opening and parsing the body hold no
            // other call back.
            SessionCheck check = await _db.RunAsync(db => _sessions.Authenticate(db, opened.Header.AccessToken, opened.Header.DeviceId, nowMs), token).ConfigureAwait(false);
            if (!check.Ok)
            {
                await RefuseAsync(http, opened, CallResult.Fail(check.Code, check.Message), token).ConfigureAwait(false);
                return;
            }

            playerId = check.PlayerId;
        }

        if (!_codec.TryOpenBody(opened, body, out byte[] plainBody))
        {
            await RefuseAsync(http, opened, CallResult.Invalid("Bad body"), token).ConfigureAwait(false);
            return;
        }

        IMessage request;
        // Only the parsing is inside this try, so the same exception thrown by a handler is not
        // mistaken for a bad message.
        try
        {
            request = route.Parser.ParseFrom(plainBody);
        }
        catch (InvalidProtocolBufferException)
        {
            await RefuseAsync(http, opened, CallResult.Invalid("Bad message"), token).ConfigureAwait(false);
            return;
        }

        // The handler gets the nowMs of the session check, so both judge by one instant. The token
        // ends only the wait for the database: a handler that has begun runs to its end even if
        // the caller leaves.
        CallResult result = await _db.RunAsync(db => route.Handle(new CallContext(db, opened.Header, nowMs, playerId), request), token).ConfigureAwait(false);
        _log.LogDebug("[Backend] {Call} answered {Code}", route.Name, result.Code);
        await AnswerAsync(http, opened, result, token).ConfigureAwait(false);
    }

    private async Task RefuseAsync(HttpContext http, OpenedRequest? opened, CallResult result, CancellationToken token)
    {
        _log.LogDebug("[Backend] {Path} refused: {Message}", http.Request.Path.Value, result.Message);
        await AnswerAsync(http, opened, result, token).ConfigureAwait(false);
    }

    private async Task AnswerAsync(HttpContext http, OpenedRequest? opened, CallResult result, CancellationToken token)
    {
        bool compressed = false;
        // Without an opened header there is no body key, so result.Body is left out. The body is
        // sealed before the header because the header carries the compressed flag.
        byte[] body = opened is null ? [] : _codec.SealBody(opened.BodyKey, result.Body, out compressed);
        HttpResponse response = http.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        response.Headers[EnvelopeCodec.HeaderName] = _codec.SealHeader(compressed, (int)result.Code, result.Message);
        response.ContentLength = body.Length;
        if (body.Length > 0)
        {
            await response.Body.WriteAsync(body, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Returns null as soon as the body exceeds the limit; a body of exactly _maxRequestBytes
    /// passes.
    /// </summary>
    private async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken token)
    {
        // ContentLength is null for a chunked request, which makes this comparison false and
        // leaves the limit to the loop below.
        if (request.ContentLength > _maxRequestBytes)
        {
            return null;
        }

        using var collected = new MemoryStream();
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Checked before the chunk is kept: with a limit of 20000 and 16384 bytes collected, a
            // read of 4000 makes 20384 and is refused.
            if (collected.Length + read > _maxRequestBytes)
            {
                return null;
            }

            collected.Write(chunk, 0, read);
        }

        return collected.ToArray();
    }
}
