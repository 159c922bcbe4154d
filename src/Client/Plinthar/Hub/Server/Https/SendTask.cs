/*
 * Carries one backend call from network check to queued result as a small state machine. Each
 * MoveNext runs Step for the current stage: Begin checks the connection and the login state,
 * WaitForLogin polls until a sign-in appears or the frame budget runs out, StartRequest seals and
 * sends, and Classify turns the finished request into a result. Results leave through the hub,
 * either QueueResponse or OnRequsetError. The Ended stage is the latch that keeps a second result
 * from following the first, so it must be set before anything is handed over.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Net;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Protocol;

namespace Plinthar.Hub.Server.Https;

/// <summary>
/// The resumable task of one backend call, stepped at most once a frame: network check, sign-in gate (maybe waiting),
/// sealed request in flight, classified answer. Whatever happens inside, the call ends in exactly one queued delivery.
/// </summary>
internal sealed class SendTask<TResp> : IEnumerator
    where TResp : class, IMessage<TResp>, new()
{
    private const string HeaderName = "sr-h";
    private const string ContentType = "application/octet-stream";

    private readonly HttpsMsgHub _hub;
    private readonly IMessage _request;
    private readonly string _requestName;
    private readonly APIElement _row;
    private readonly Action<TResp>? _onResp;
    private readonly Action<ErrorCode, string, TResp>? _onError;
    private Stage _stage = Stage.Start;
    private int _timeout;
    /// <summary>
    /// Counts checks in WaitForLogin, not seconds; _stopFrames is the time-out converted at the
    /// target frame rate.
    /// </summary>
    private int _frames;
    private int _stopFrames;
    private HttpRequest? _http;
    /// <summary>
    /// Must stay the instance that sealed the request, because Deserialize opens the answer with
    /// the key Serialize left in it.
    /// </summary>
    private MessageHelper? _helper;

    public SendTask(HttpsMsgHub hub, IMessage request, string requestName, APIElement row, Action<TResp>? onResp, Action<ErrorCode, string, TResp>? onError)
    {
        _hub = hub;
        _request = request;
        _requestName = requestName;
        _row = row;
        _onResp = onResp;
        _onError = onError;
    }

    private enum Stage
    {
        Start,
        WaitLogin,
        InFlight,
        Ended,
    }

    public object? Current => null;

    public bool MoveNext()
    {
        if (_stage == Stage.Ended)
        {
            return false;
        }
        try
        {
            return Step();
        }
        catch (Exception ex)
        {
            // a surprise anywhere (configuration, device facts, the client) still ends the call with a code
            Fail(ErrorCode.UnknownError, Describe(ex));
            return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>The innermost cause of a failure, as its kind and message.</summary>
    internal static string Describe(Exception ex)
    {
        // Wrappers such as TypeInitializationException say little by themselves, so the loop walks
        // down to the exception that has no inner one.
        while (ex.InnerException is not null)
        {
            ex = ex.InnerException;
        }
        return ex.GetType().Name + ": " + ex.Message;
    }

    private bool Step()
    {
        switch (_stage)
        {
            case Stage.Start:
                return Begin();
            case Stage.WaitLogin:
                return WaitForLogin();
            case Stage.InFlight:
                if (!_http!.IsDone)
                {
                    return true;
                }
                Classify(_http);
                _stage = Stage.Ended;
                return false;
            default:
                return false;
        }
    }

    private bool Begin()
    {
        if (!_hub.IsConnected)
        {
            Fail(ErrorCode.NetworkError, "Bad network");
            return false;
        }
        // Worked out before the sign-in gate because both the wait budget and the request time-out
        // come from it.
        _timeout = HttpsMsgHub.EffectiveTimeout(PlintharConfig.Instance.APIServerTimeout, _row.timeout);
        if (!_row.noAuth)
        {
            // States without a case, HAS_LOGIN among them, fall through to StartRequest.
            switch (PassportHub.Instance.LoginState)
            {
                case LoginState.LOCKED:
                case LoginState.ACCESS_TOKEN_EXPIRED:
                    _frames = 0;
                    _stopFrames = HttpsMsgHub.LoginWaitFrames(EngineRuntime.Current.App.TargetFrameRate, _timeout);
                    _stage = Stage.WaitLogin;
                    // The first check runs in this same step, so a sign-in that has just completed
                    // costs no extra frame.
                    return WaitForLogin();
                case LoginState.NO_LOGIN:
                    Fail(ErrorCode.TokenExpireError, "Must login");
                    return false;
            }
        }
        return StartRequest();
    }

    private bool WaitForLogin()
    {
        _hub.NoteSignInWait();
        // a sign-in that fails meanwhile does not end the wait early: another may follow within the time-out
        bool signedIn = PassportHub.Instance.LoginState == LoginState.HAS_LOGIN;
        // With _stopFrames at 3, the checks that see _frames 0 to 3 keep waiting and the fifth,
        // seeing 4, ends the wait. A sign-in found on that last check still counts, since signedIn
        // is tested before the time-out is reported.
        bool end = _frames > _stopFrames || signedIn;
        _frames++;
        if (!end)
        {
            return true;
        }
        if (!signedIn)
        {
            Fail(ErrorCode.HttpTimeoutError, "Login timeout");
            return false;
        }
        return StartRequest();
    }

    private bool StartRequest()
    {
        var helper = new MessageHelper(_hub.SecretBytes) { MaxDecompressedBytes = _hub.MaxAnswerBytes };
        // The verb is POST for every row; the row's own method travels inside the sealed header.
        // Time spent waiting for sign-in is not deducted from the time-out, and the override
        // replaces only this one, not the wait budget.
        var http = new HttpRequest("POST", _hub.ServerHost + _row.uri)
        {
            Timeout = _hub.RequestTimeoutOverride ?? TimeSpan.FromSeconds(_timeout),
            MaxResponseBytes = _hub.MaxAnswerBytes,
        };
        http.SetHeader("User-Agent", UtilsDevice.GetUserAgent());
        byte[] body;
        try
        {
            // the token is read now, so a call that waited for a sign-in carries the new one
            body = helper.Serialize(_request, HttpsMsgHub.CurrentIdentity());
        }
        catch (EnvelopeException ex)
        {
            // Reached when the request has no endpoint row or a header field holds a ';'. Other
            // exceptions go up to MoveNext and end as UnknownError.
            Fail(ErrorCode.ParameterError, ex.Message);
            return false;
        }
        // Has to follow Serialize, which fills EntryptedHeader.
        http.SetHeader(HeaderName, helper.EntryptedHeader);
        // a body is attached only when it has a byte; the content type rides with it
        if (body.Length > 0)
        {
            http.SetBody(body, ContentType);
        }
        _helper = helper;
        _http = http;
        http.Send();
        _stage = Stage.InFlight;
        return true;
    }

    private void Classify(HttpRequest http)
    {
        if (http.State == HttpRequestState.Failed)
        {
            switch (http.Failure)
            {
                case HttpFailure.Aborted:
                    Fail(ErrorCode.HttpError, "Aborted");
                    return;
                case HttpFailure.Timeout:
                    Fail(ErrorCode.HttpTimeoutError, "Timeout");
                    return;
                default:
                    Fail(ErrorCode.UnknownError, http.Error.Length > 0 ? http.Error : "Http error");
                    return;
            }
        }
        int status = http.StatusCode;
        // 304 is decoded like a 2xx answer; a 302, for example, ends as HttpError with the text
        // "302".
        if ((status < 200 || status > 299) && status != 304)
        {
            Fail(ErrorCode.HttpError, status.ToString(CultureInfo.InvariantCulture));
            return;
        }
        ResponseInfo info;
        try
        {
            // A missing header arrives as "", which Deserialize reads as UnknownError, so even a
            // status 200 without it takes the error path below.
            info = _helper!.Deserialize(http.Body, FirstHeaderValue(http));
        }
        catch (Exception ex)
        {
            Fail(ErrorCode.UnknownError, Describe(ex));
            return;
        }
        TResp message = info.Message as TResp ?? new TResp();
        // Set before delivery: if the event or the hub throws, the Fail in MoveNext finds the call
        // ended and adds no second result.
        _stage = Stage.Ended;
        if (info.ErrorCode != ErrorCode.Success)
        {
            UtilsEvent.Send(new EventServerError(info.ErrorCode, info.ErrorMessage));
            // Unlike Fail, this path passes on the message parsed from the answer and raises an
            // event first.
            _hub.OnRequsetError(_requestName, info.ErrorCode, info.ErrorMessage, message, _onError);
            return;
        }
        _hub.QueueResponse(_onResp, message);
    }

    private static string FirstHeaderValue(HttpRequest http)
    {
        if (!http.TryGetHeader(HeaderName, out string value))
        {
            return "";
        }
        // repeated values come joined by ", "; Base64 has neither character
        int comma = value.IndexOf(',');
        // "abc=, xyz" yields "abc=".
        return (comma >= 0 ? value[..comma] : value).Trim();
    }

    private void Fail(ErrorCode code, string text)
    {
        if (_stage == Stage.Ended)
        {
            return;
        }
        _stage = Stage.Ended;
        // The handler gets an empty TResp rather than null.
        _hub.OnRequsetError(_requestName, code, text, new TResp(), _onError);
    }
}
