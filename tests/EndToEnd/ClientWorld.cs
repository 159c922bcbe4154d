using System.Diagnostics;
using Backend.Hosting;
using Engine;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace EndToEnd;

/// <summary>
/// A headless client (engine runtime, configuration, backend hub) talking to a server on 127.0.0.1, usually the real
/// local backend on a free port with a temporary database. Frames are stepped by hand; while an answer is on the
/// socket the world steps zero-length frames in a bounded loop until the callback has run.
/// </summary>
internal sealed class ClientWorld : IAsyncDisposable, IDisposable
{
    public const string Secret = "E2eS3cret42";
    public const int VersionCode = 120;

    private readonly Action<EventServerError> _onServerError;
    private readonly Action<EventStartHeartBeat> _onStartHeartBeat;
    private readonly Action<EventHeartBeat> _onHeartBeat;
    private readonly Action<EventCheckUpdate> _onCheckUpdate;

    private ClientWorld(LocalBackend? backend, string url)
    {
        Backend = backend;
        Url = url;
        Runtime = new EngineRuntime();
        Runtime.App.Version = "1.0.8";
        Runtime.App.VersionCode = VersionCode;
        // the device facts set the frame rate once per process on first use: get that over with before a test sets its own
        UtilsDevice.GetDeviceUniqueId();
        Runtime.App.TargetFrameRate = 60;
        PlintharConfig.Install(new PlintharConfig
        {
            version = PlintharConfig.VersionStatus.DEBUG,
            API_Server_URL_Beta = url,
            API_Server_Secret_Beta = Secret,
            EncryptKey = "0123456789abcdef",
        });
        HttpsMsgHub.ClearInstance();
        PassportHub.ClearInstance();
        UtilsAppUpdate.versionStatus = NativeVersionStatus.Newest;
        _onServerError = e => Journal.Add($"bus:ServerError:{(int)e.ErrorCode}:{e.ErrorMessage}");
        _onStartHeartBeat = _ => Journal.Add("bus:StartHeartBeat");
        _onHeartBeat = e => Journal.Add($"bus:HeartBeat:{e.serverTimeStamp}");
        _onCheckUpdate = e =>
        {
            CheckUpdates.Add(e);
            Journal.Add($"bus:CheckUpdate:{e.updateResult}");
        };
        UtilsEvent.Subscribe(_onServerError);
        UtilsEvent.Subscribe(_onStartHeartBeat);
        UtilsEvent.Subscribe(_onHeartBeat);
        UtilsEvent.Subscribe(_onCheckUpdate);
        Hub = HttpsMsgHub.Instance;
    }

    public LocalBackend? Backend { get; }

    public string Url { get; }

    public EngineRuntime Runtime { get; }

    public HttpsMsgHub Hub { get; }

    /// <summary>Bus records and deliveries in the order they happened.</summary>
    public List<string> Journal { get; } = [];

    public List<EventCheckUpdate> CheckUpdates { get; } = [];

    /// <summary>Request class names whose answer came back from the server, with or without a result code.</summary>
    public HashSet<string> Answered { get; } = [];

    public static PassportHub Passport => PassportHub.Instance;

    public static async Task<ClientWorld> StartAsync(Func<LocalBackendOptions, LocalBackendOptions>? configure = null)
    {
        var options = new LocalBackendOptions
        {
            ApiSecret = Secret,
            Products = new Dictionary<string, string> { ["gems_small"] = "0.99" },
        };
        var backend = new LocalBackend(configure is null ? options : configure(options));
        string url = await backend.StartAsync();
        return new ClientWorld(backend, url);
    }

    /// <summary>A client whose server is something else than the local backend (a raw listener, a bad address).</summary>
    public static ClientWorld ForServer(string url) => new(null, url);

    /// <summary>Starts a call whose outcome lands in the returned box when a frame delivers it.</summary>
    public Box<TResp> Start<TResp>(IMessage? request) where TResp : class, IMessage<TResp>, new()
    {
        var box = new Box<TResp>();
        string name = typeof(TResp).Name;
        string requestName = request?.GetType().Name ?? "";
        Hub.Send<TResp>(
            request,
            m =>
            {
                box.Deliver(new Outcome<TResp>(true, ErrorCode.Success, "", m));
                Answered.Add(requestName);
                Journal.Add("response:" + name);
            },
            (c, t, m) =>
            {
                box.Deliver(new Outcome<TResp>(false, c, t, m));
                if (Journal.Count > 0 && Journal[^1].StartsWith("bus:ServerError:", StringComparison.Ordinal))
                {
                    Answered.Add(requestName);
                }
                Journal.Add($"error:{(int)c}:{t}");
            });
        return box;
    }

    /// <summary>Sends one call and steps frames until its one callback has run.</summary>
    public Outcome<TResp> Call<TResp>(IMessage? request) where TResp : class, IMessage<TResp>, new()
    {
        Box<TResp> box = Start<TResp>(request);
        Pump(() => box.Outcome is not null);
        return box.Outcome!;
    }

    /// <summary>Like <see cref="Call{TResp}"/> and asserts success.</summary>
    public TResp Ok<TResp>(IMessage request) where TResp : class, IMessage<TResp>, new()
    {
        Outcome<TResp> outcome = Call<TResp>(request);
        Assert.True(outcome.IsResponse, $"{request.GetType().Name} failed: {(int)outcome.Code} {outcome.Text}");
        return outcome.Message;
    }

    /// <summary>Steps zero-length frames until the condition holds; a bounded wait on the real socket, never a sleep.</summary>
    public int Pump(Func<bool> done, int limitMs = 20_000)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (clock.ElapsedMilliseconds > limitMs)
            {
                throw new Xunit.Sdk.XunitException($"nothing delivered within {limitMs} ms ({frames} frames)");
            }
            Runtime.Step(0f);
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(dt);
        }
    }

    /// <summary>Points the client at another base URL from the next call on.</summary>
    public void UseServer(string url)
    {
        PlintharConfig.Instance.API_Server_URL_Beta = url;
    }

    /// <summary>Signs the device in with its proof through the hub and hands the token to the login hooks.</summary>
    public SignInResponse SignIn(string? deviceId = null)
    {
        if (deviceId is not null)
        {
            Runtime.Preferences.SetString(LinuxDeviceFacts.DeviceIdKey, deviceId);
        }
        string device = UtilsDevice.GetDeviceUniqueId();
        SignInResponse answer = Ok<SignInResponse>(new SignInRequest
        {
            DeviceId = device,
            CheckSecret = UtilsSha256.ToSHA256(device + Secret),
            PlatformType = Platform.Google,
        });
        Passport.AccessToken = answer.AccessToken;
        Passport.LoginState = LoginState.HAS_LOGIN;
        return answer;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        UtilsEvent.Unsubscribe(_onServerError);
        UtilsEvent.Unsubscribe(_onStartHeartBeat);
        UtilsEvent.Unsubscribe(_onHeartBeat);
        UtilsEvent.Unsubscribe(_onCheckUpdate);
        HttpsMsgHub.ClearInstance();
        PassportHub.ClearInstance();
        Runtime.Dispose();
        PlintharConfig.Install(null);
        if (Backend is not null)
        {
            await Backend.DisposeAsync();
        }
    }
}
