using Engine;
using Engine.Diagnostics;
using Engine.Net;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Server.Protocol;
using Plinthar.Protocol;

namespace Plinthar.Hub.Server.Https;

/// <summary>
/// The only road to the game's backend: checks a typed request, runs its send task (network, sign-in gate, sealed
/// HTTPS call, decoded answer) and hands every outcome to the caller on the main thread, at most one error and one
/// response per frame. Also keeps the heart beat going.
/// </summary>
public class HttpsMsgHub : Singleton<HttpsMsgHub>
{
    public const string TAG = "[Https]";
    public const int HEART_BEAT_INTERVAL = 60;

    private const int FallbackFrameRate = 60;
    private const string RequestSuffix = "Request";
    private const string ResponseSuffix = "Response";

    private readonly Queue<Action> _errorCallbackQueue = new(16);
    private readonly Queue<Action> _responseQueue = new(16);
    private readonly TickRequest _tickRequest = new();
    private readonly Dictionary<string, IMessage> _defaultMessageCache = new(StringComparer.Ordinal);
    private readonly Action<float> _update;
    private readonly Action<TickResponse> _onHeartBeat;
    private readonly Action<ErrorCode, string, TickResponse> _onHeartBeatError;
    private byte[] _secretBytes = [];
    private float _heartBeatTime;
    private bool _isConnected;
    private bool _isConnectedDirty = true;
    private Action? _removeUpdate;

    // the runtime and frame in which a call last checked its wait for the sign-in
    private EngineRuntime? _signInWaitRuntime;
    private int _signInWaitFrame;

    public HttpsMsgHub()
    {
        _update = Update;
        _onHeartBeat = OnHeartBeat;
        _onHeartBeatError = OnHeartBeatError;
    }

    /// <summary>Whether the device has any internet reachability; asked of the platform at most once a frame.</summary>
    public bool IsConnected
    {
        get
        {
            if (_isConnectedDirty)
            {
                _isConnected = UtilsNet.IsNetworkAvailable();
                _isConnectedDirty = false;
            }
            return _isConnected;
        }
    }

    /// <summary>
    /// A call waited for the sign-in in this frame or the last. That wait is counted in frames of the target rate, so
    /// frames that follow each other at once would cut it short: the loading sequence keeps its frames paced meanwhile.
    /// </summary>
    public bool CallsWaitForSignIn
    {
        get
        {
            var runtime = EngineRuntime.Current;
            int since = runtime.Time.FrameCount - _signInWaitFrame;
            return ReferenceEquals(runtime, _signInWaitRuntime) && since is 0 or 1;
        }
    }

    internal void NoteSignInWait()
    {
        _signInWaitRuntime = EngineRuntime.Current;
        _signInWaitFrame = _signInWaitRuntime.Time.FrameCount;
    }

    /// <summary>The backend's base URL of the active configuration; each call's path is appended to it.</summary>
    public string ServerHost => PlintharConfig.Instance.APIServerURL ?? "";

    /// <summary>Largest answer accepted, in bytes, both as received and after inflating; a bigger one fails with code 1.</summary>
    public int MaxAnswerBytes { get; set; } = UtilsZip.DefaultMaxDecompressedBytes;

    /// <summary>Replaces the HTTP time-out of every call (the sign-in wait keeps its own); lets tests reach a time-out quickly.</summary>
    internal TimeSpan? RequestTimeoutOverride { get; set; }

    internal byte[] SecretBytes => _secretBytes;

    /// <summary>Deliveries waiting for a frame: errors, then responses.</summary>
    internal (int Errors, int Responses) Pending => (_errorCallbackQueue.Count, _responseQueue.Count);

    /// <summary>
    /// Sends one backend call. Exactly one of the callbacks runs later, from a frame's update: <paramref name="onResp"/>
    /// with the answer, or <paramref name="onError"/> with a code, a text and a response message. Nothing runs inside Send.
    /// </summary>
    public void Send<TResp>(IMessage? request, Action<TResp>? onResp, Action<ErrorCode, string, TResp>? onError)
        where TResp : class, IMessage<TResp>, new()
    {
        string responseName = typeof(TResp).Name;
        if (request is null)
        {
            OnRequsetError("", ErrorCode.ParameterError, "请求不能为null", new TResp(), onError);
            return;
        }
        string requestName = request.GetType().Name;
        if (!requestName.EndsWith(RequestSuffix, StringComparison.Ordinal))
        {
            OnRequsetError("", ErrorCode.ParameterError, "请求类型不对,必须以Request结尾", new TResp(), onError);
            return;
        }
        if (!responseName.EndsWith(ResponseSuffix, StringComparison.Ordinal))
        {
            OnRequsetError(requestName, ErrorCode.ParameterError, "返回类型不对,必须以Response结尾" + responseName, new TResp(), onError);
            return;
        }
        if (requestName.Replace(RequestSuffix, "", StringComparison.Ordinal) != responseName.Replace(ResponseSuffix, "", StringComparison.Ordinal))
        {
            OnRequsetError(requestName, ErrorCode.ParameterError, "类型不配对,request类型和response的类型前缀名必须相同," + responseName, new TResp(), onError);
            return;
        }
        if (!APISetting.APIElements.TryGetValue(requestName, out APIElement? row))
        {
            OnRequsetError(requestName, ErrorCode.ApiNotExistsError, "不支持的请求类型", new TResp(), onError);
            return;
        }
        UtilsTimer.Instance.StartCoroutine(new SendTask<TResp>(this, request, requestName, row, onResp, onError));
    }

    /// <summary>Sends one heart beat now; calls from outside do not restart the 60-second count.</summary>
    public void SendHeartBeat()
    {
        UtilsEvent.Send(new EventStartHeartBeat());
        Send(_tickRequest, _onHeartBeat, _onHeartBeatError);
    }

    /// <summary>Logs a failed call and queues its error delivery.</summary>
    public void OnRequsetError<TResp>(string requestTypeName, ErrorCode errorCode, string errorMessage, TResp message, Action<ErrorCode, string, TResp>? onError)
    {
        UtilsLog.E("{0}{1}请求失败,错误码:{2},错误信息:{3}", TAG, requestTypeName, errorCode.ToString(), errorMessage);
        if (onError is not null)
        {
            _errorCallbackQueue.Enqueue(() => onError(errorCode, errorMessage, message));
        }
    }

    /// <summary>One shared default message of a response class; failed calls hand out fresh instances instead.</summary>
    public IMessage GetDefaultMessage(string typeName)
    {
        if (!_defaultMessageCache.TryGetValue(typeName, out IMessage? message))
        {
            message = MessageHelper.ParserFor(typeName).ParseFrom(Array.Empty<byte>());
            _defaultMessageCache.Add(typeName, message);
        }
        return message;
    }

    public void ClearErrorCallbackQueue() => _errorCallbackQueue.Clear();

    public void ClearResponseQueue() => _responseQueue.Clear();

    /// <summary>Per frame: stale connectivity, the heart-beat count, then at most one error and one response delivery.</summary>
    public void Update(float deltaTime)
    {
        _isConnectedDirty = true;
        _heartBeatTime += deltaTime;
        if (_heartBeatTime > HEART_BEAT_INTERVAL)
        {
            SendHeartBeat();
            _heartBeatTime = 0f;
        }
        if (_errorCallbackQueue.TryDequeue(out Action? error))
        {
            Deliver(error);
        }
        if (_responseQueue.TryDequeue(out Action? response))
        {
            Deliver(response);
        }
    }

    /// <summary>The time-out of a call in whole seconds: the larger of the configured one and the row's.</summary>
    internal static int EffectiveTimeout(int configured, int row) => Math.Max(configured, row);

    /// <summary>How many frames a call waits for a sign-in; an engine that reports no frame rate counts as 60 a second.</summary>
    internal static int LoginWaitFrames(int targetFrameRate, int timeoutSeconds) =>
        (targetFrameRate > 0 ? targetFrameRate : FallbackFrameRate) * timeoutSeconds;

    internal void QueueResponse<TResp>(Action<TResp>? onResp, TResp message)
    {
        _responseQueue.Enqueue(() => onResp?.Invoke(message));
    }

    internal static EnvelopeIdentity CurrentIdentity()
    {
        // the desktop bridge gives the configured version code where a phone would give its package's
        return new EnvelopeIdentity(
            UtilsDevice.GetAppVersion(),
            EngineRuntime.Current.App.VersionCode,
            PassportHub.Instance.AccessToken ?? "",
            UtilsDevice.GetDeviceUniqueId());
    }

    protected override void InitFirst()
    {
        _removeUpdate = UtilsTimer.Instance.AddDelegate(_update, 0f, int.MaxValue);
        try
        {
            PlintharConfig config = PlintharConfig.Instance;
            _secretBytes = System.Text.Encoding.UTF8.GetBytes(config.APIServerSecret ?? "");
            if (_secretBytes.Length == 0)
            {
                EngineLog.Error(TAG + " the API secret is empty: every backend call will fail");
            }
            string url = config.APIServerURL ?? "";
            if (!HttpUrlPolicy.IsAllowed(url, out _))
            {
                EngineLog.Error(TAG + " the server URL \"" + url + "\" is refused (https only; plain http to loopback only): every backend call will fail");
            }
        }
        catch (PlintharConfigException ex)
        {
            EngineLog.Error(TAG + " no framework configuration: " + ex.Message);
        }
    }

    protected override void Destroy()
    {
        // only a replaced hub (tests) leaves the frame timer; the process-wide one stays registered for good
        _removeUpdate?.Invoke();
        _removeUpdate = null;
        _errorCallbackQueue.Clear();
        _responseQueue.Clear();
    }

    private static void Deliver(Action delivery)
    {
        try
        {
            delivery();
        }
        catch (Exception ex)
        {
            // a failing caller's callback must not hold back the other delivery of this frame
            EngineLog.Exception(ex, TAG + " callback failed");
            UtilsLog.SendLog(TAG + " callback exception: " + ex);
        }
    }

    private void OnHeartBeat(TickResponse response)
    {
        UtilsEvent.Send(new EventHeartBeat((long)response.ServerTs));
        UtilsLog.L(TAG + "心跳成功");
    }

    private void OnHeartBeatError(ErrorCode code, string message, TickResponse response)
    {
        UtilsLog.W("{0}心跳失败,code={1},msg={2}", TAG, code.ToString(), message);
    }
}
