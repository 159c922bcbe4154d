using System.Diagnostics;
using Backend.Hosting;
using Engine;
using Engine.Diagnostics;
using Engine.Scene;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;
using Plinthar.Service;
using Plinthar.Service.Config;
using Plinthar.Service.Services.Facebook;
using Sdk;
using Sdk.Facebook;

namespace EndToEnd.SignIn;

/// <summary>
/// The real local backend on a hand-moved clock, and the devices that play against it. The hubs are process-wide,
/// so one device runs at a time: <see cref="Boot"/> starts an app run on a device over its own preferences store, as
/// a fresh start of the app there (a restart when the device ran before). Frames are stepped by hand.
/// </summary>
internal sealed class SignInWorld : IAsyncDisposable
{
    public const string Secret = "SignInS3cret7";
    public const string EncryptKey = "0123456789abcdef";
    public static readonly TimeSpan AccessLifetime = TimeSpan.FromHours(2);
    public static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);

    private readonly Action<EventSignIn> _onSignIn;
    private readonly Action<EventSignInOtherDevice> _onOtherDevice;
    private readonly Action<EventServerError> _onServerError;
    private readonly Action<EventHeartBeat> _onHeartBeat;
    private readonly Action<EventProfileFetched> _onFetched;
    private readonly Action<EventProfileCreated> _onCreated;
    private readonly Action<EventProfileConflict> _onConflict;
    private readonly Action<EventProfileResolved> _onResolved;
    private readonly Action<EventProfileReplaced> _onReplaced;
    private EngineRuntime? _runtime;

    private SignInWorld(LocalBackend backend, ManualClock clock, LogCollector backendLog)
    {
        Backend = backend;
        Clock = clock;
        BackendLog = backendLog;
        EngineLog.AddSink(ClientLog);
        PlintharConfig.Install(new PlintharConfig
        {
            version = PlintharConfig.VersionStatus.DEBUG,
            API_Server_URL_Beta = backend.BaseUrl,
            API_Server_Secret_Beta = Secret,
            EncryptKey = EncryptKey,
        });
        UtilsEncryption.Reset();
        UtilsAppUpdate.versionStatus = NativeVersionStatus.Newest;
        _onSignIn = _ =>
        {
            Journal.Add("SignIn");
            Issued.Add(PassportHub.Instance.AccessToken ?? "");
            Issued.Add(PassportHub.Instance.RefreshToken ?? "");
        };
        _onOtherDevice = _ => Journal.Add("SignInOtherDevice");
        _onServerError = e => Journal.Add("ServerError:" + (int)e.ErrorCode);
        _onHeartBeat = _ => Journal.Add("HeartBeat");
        _onFetched = _ => Journal.Add("ProfileFetched");
        _onCreated = _ => Journal.Add("ProfileCreated");
        _onConflict = e => Journal.Add("ProfileConflict:" + e.ServerProfile?.RemoteVersion);
        _onResolved = e => Journal.Add("ProfileResolved:" + e.Server);
        _onReplaced = e => Journal.Add("ProfileReplaced:" + e.UserSelect);
        UtilsEvent.Subscribe(_onSignIn);
        UtilsEvent.Subscribe(_onOtherDevice);
        UtilsEvent.Subscribe(_onServerError);
        UtilsEvent.Subscribe(_onHeartBeat);
        UtilsEvent.Subscribe(_onFetched);
        UtilsEvent.Subscribe(_onCreated);
        UtilsEvent.Subscribe(_onConflict);
        UtilsEvent.Subscribe(_onResolved);
        UtilsEvent.Subscribe(_onReplaced);
    }

    public LocalBackend Backend { get; }

    public ManualClock Clock { get; }

    public LogCollector BackendLog { get; }

    public MemoryLogSink ClientLog { get; } = new();

    /// <summary>Bus records in the order they were sent, across all app runs.</summary>
    public List<string> Journal { get; } = [];

    /// <summary>Every access and refresh token handed out by a sign-in.</summary>
    public List<string> Issued { get; } = [];

    public Device? Running { get; private set; }

    public static PassportHub Passport => PassportHub.Instance;

    public static ProfileHub Profile => ProfileHub.Instance;

    public static ProfileGlobal Global => ProfileHub.Instance.GetProfile<ProfileGlobal>()!;

    public static async Task<SignInWorld> StartAsync()
    {
        var clock = new ManualClock();
        var log = new LogCollector();
        var backend = new LocalBackend(new LocalBackendOptions
        {
            ApiSecret = Secret,
            Clock = clock,
            AccessTokenLifetime = AccessLifetime,
            RefreshTokenLifetime = RefreshLifetime,
            LoggerProvider = log,
        });
        await backend.StartAsync();
        return new SignInWorld(backend, clock, log);
    }

    public Device NewDevice(string name) => new(name);

    /// <summary>The SDK stand-ins of the running app.</summary>
    public static SdkHost Sdks => SdkHost.Current;

    /// <summary>A Facebook login for the person <paramref name="subject"/>, whose tokens last a day of the backend's clock.</summary>
    public FakeFacebook Facebook(string subject) => new(Backend.IdentitySigningKey!, subject, TimeSpan.FromDays(1));

    /// <summary>
    /// Starts the app on <paramref name="device"/>: a new runtime over its store, fresh hubs, the profile loaded and
    /// the login hub initialised from the stored sign-in, as the first two loading stages do.
    /// </summary>
    public void Boot(Device device)
    {
        ShutDown();
        _runtime = new EngineRuntime(new EngineOptions { Preferences = device.Preferences });
        // the app's own version and build number stay the defaults: the desktop bridge keeps the first ones it sees for the process
        // the device facts set the frame rate once per process on first use: get that over with first
        UtilsDevice.GetDeviceUniqueId();
        _runtime.App.TargetFrameRate = 60;
        // tests jump the clock by whole seconds in one frame
        _runtime.Time.MaximumDeltaTime = 3600f;
        new SceneObject("Hubs").AddComponent<HubDriver>();
        Running = device;
        ProfileHub.Instance.Init([new ProfileGlobal()]);
        UseFacebook(device.Facebook);
        PassportHub.Instance.Clock = () => Clock.NowMs;
        PassportHub.Instance.Init();
    }

    /// <summary>Runs one <see cref="PassportHub.Login"/> as the login stage does and steps frames until it is answered.</summary>
    public bool Login(string reason = "first login")
    {
        bool? result = null;
        PassportHub.Instance.Login(r => result = r, null, reason);
        Pump(() => result is not null);
        return result!.Value;
    }

    public bool BindFacebook()
    {
        bool? result = null;
        PassportHub.Instance.BindFacebook(r => result = r, null);
        Pump(() => result is not null);
        return result!.Value;
    }

    /// <summary>Asks for a push on the next frame and steps until its answer has been handled.</summary>
    public void Push()
    {
        ProfileHub hub = ProfileHub.Instance;
        hub.SyncForceRemote = true;
        Frames(1);
        Assert.True(hub.SyncLock, "no push went out");
        Pump(() => !hub.SyncLock);
    }

    /// <summary>Sends one call through the backend hub as the running device and steps until it is answered.</summary>
    public (ErrorCode Code, TResp Message) Call<TResp>(IMessage request) where TResp : class, IMessage<TResp>, new()
    {
        (ErrorCode, TResp)? outcome = null;
        HttpsMsgHub.Instance.Send<TResp>(request, m => outcome = (ErrorCode.Success, m), (c, _, m) => outcome = (c, m));
        Pump(() => outcome is not null);
        return outcome!.Value;
    }

    /// <summary>The backend's copy of the signed-in player's profile, asked for with a version it cannot hold.</summary>
    public UserData ServerCopy()
    {
        (ErrorCode code, GetUserDataResponse answer) = Call<GetUserDataResponse>(new GetUserDataRequest { PreviousVersion = ulong.MaxValue });
        Assert.Equal(ErrorCode.DataConflictError, code);
        return answer.UserData;
    }

    /// <summary>Steps zero-length frames until the condition holds: a bounded wait on the real socket, never a sleep.</summary>
    public void Pump(Func<bool> done, int limitMs = 20_000)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > limitMs)
            {
                throw new Xunit.Sdk.XunitException($"not reached within {limitMs} ms");
            }
            _runtime!.Step(0f);
            Thread.Yield();
        }
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            _runtime!.Step(dt);
        }
    }

    /// <summary>Every line logged by the client and the backend.</summary>
    public IEnumerable<string> AllLogLines()
    {
        foreach ((LogLevel _, string message) in ClientLog.Lines)
        {
            yield return message;
        }
        foreach (string line in BackendLog.Lines)
        {
            yield return line;
        }
    }

    public async ValueTask DisposeAsync()
    {
        ShutDown();
        UtilsEvent.Unsubscribe(_onSignIn);
        UtilsEvent.Unsubscribe(_onOtherDevice);
        UtilsEvent.Unsubscribe(_onServerError);
        UtilsEvent.Unsubscribe(_onHeartBeat);
        UtilsEvent.Unsubscribe(_onFetched);
        UtilsEvent.Unsubscribe(_onCreated);
        UtilsEvent.Unsubscribe(_onConflict);
        UtilsEvent.Unsubscribe(_onResolved);
        UtilsEvent.Unsubscribe(_onReplaced);
        EngineLog.RemoveSink(ClientLog);
        PlintharConfig.Install(null);
        UtilsEncryption.Reset();
        await Backend.DisposeAsync();
    }

    /// <summary>
    /// The service hub's Facebook adapter over the SDK's stand-in, signed in as the device's person and holding the
    /// token the SDK kept there; a device without a Facebook login has no adapter.
    /// </summary>
    private void UseFacebook(FakeFacebook? person)
    {
        ServiceHub.ClearInstance();
        SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = Sdk.Delivery.SdkWorkerMode.Manual }));
        if (person is null)
        {
            return;
        }
        var sdk = FacebookSdk.Instance;
        sdk.UtcClock = () => DateTimeOffset.FromUnixTimeMilliseconds((long)Clock.NowMs).UtcDateTime;
        sdk.UseSigningKey(person.SigningKey);
        sdk.Account = person.Account;
        sdk.TokenLifetime = person.Lifetime;
        sdk.Dialog = person.Dialog;
        sdk.RestoreToken(person.Kept);
        var facebook = new ServiceFacebook();
        facebook.Init(new ServiceConfigFacebook { appId = "fb-app", clientToken = "fb-client" });
        ServiceHub.Instance.ServiceFacebook = facebook;
        _runtime!.Step(0f);
    }

    /// <summary>Ends the running app: its hubs go and its runtime ends, its store stays with the device.</summary>
    private void ShutDown()
    {
        if (Running?.Facebook is { } person)
        {
            person.Kept = FacebookSdk.Instance.CurrentAccessToken;
        }
        ServiceHub.ClearInstance();
        PassportHub.ClearInstance();
        PassportFacebook.ClearInstance();
        PassportApple.ClearInstance();
        ProfileHub.ClearInstance();
        HttpsMsgHub.ClearInstance();
        _runtime?.Dispose();
        _runtime = null;
        Running = null;
    }
}
