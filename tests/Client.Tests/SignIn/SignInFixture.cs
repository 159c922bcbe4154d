using Client.Tests.Profile;
using Engine;
using Engine.Diagnostics;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Hub.Server.Https;
using Plinthar.Service;
using Plinthar.Service.Config;
using Plinthar.Service.Services.Facebook;
using Sdk;
using Sdk.Delivery;
using Sdk.Facebook;

namespace Client.Tests.SignIn;

/// <summary>
/// A headless runtime with fresh login, profile and backend hubs on hand-set clocks; the backend address is a loopback
/// port nobody answers, so every call ends in a transport error a few frames later.
/// </summary>
internal sealed class SignInFixture : IDisposable
{
    public const string Secret = "FixtureSecret";
    public const ulong Start = 1_900_000_000_000;

    private readonly Action<EventSignInOtherDevice> _onOtherDevice;
    private readonly Action<EventProfileConflict> _onConflict;
    private readonly Action<EventProfileResolved> _onResolved;
    private readonly Action<EventProfileReplaced> _onReplaced;

    public SignInFixture()
    {
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime(new EngineOptions { Preferences = Preferences });
        Runtime.Time.MaximumDeltaTime = 3600f;
        PlintharConfig.Install(new PlintharConfig
        {
            API_Server_URL_Beta = "http://127.0.0.1:1",
            API_Server_Secret_Beta = Secret,
            EncryptKey = ProfileFixture.Key,
        });
        UtilsEncryption.Reset();
        ClearHubs();
        Sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual }));
        ProfileHub.Instance.Environment = Environment;
        ProfileHub.Instance.Init([new ProfileGlobal()]);
        PassportHub.Instance.Clock = () => Now;
        _onOtherDevice = _ => Journal.Add("SignInOtherDevice");
        _onConflict = e => Journal.Add("ProfileConflict:" + e.ServerProfile?.RemoteVersion);
        _onResolved = e => Journal.Add("ProfileResolved:" + e.Server);
        _onReplaced = e => Journal.Add("ProfileReplaced:" + e.UserSelect);
        UtilsEvent.Subscribe(_onOtherDevice);
        UtilsEvent.Subscribe(_onConflict);
        UtilsEvent.Subscribe(_onResolved);
        UtilsEvent.Subscribe(_onReplaced);
    }

    public MemoryPreferences Preferences { get; } = new();

    public SdkHost Sdk { get; }

    /// <summary>The Facebook SDK's stand-in, whose dialogs end as its scripted outcome on the next frame.</summary>
    public static FacebookSdk FB => FacebookSdk.Instance;

    public EngineRuntime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    public FakeProfileEnvironment Environment { get; } = new();

    public List<string> Journal { get; } = [];

    /// <summary>The login hub's clock, milliseconds since 1970 UTC.</summary>
    public ulong Now { get; set; } = Start;

    public PassportHub Passport => PassportHub.Instance;

    public ProfileHub Profile => ProfileHub.Instance;

    public ProfileGlobal Global => ProfileHub.Instance.GetProfile<ProfileGlobal>()!;

    /// <summary>
    /// Gives the service hub a started Facebook adapter, as a configuration with a "Facebook" section does; its SDK
    /// signs tokens with a key of the test's own.
    /// </summary>
    public ServiceFacebook WithFacebook()
    {
        var facebook = new ServiceFacebook();
        facebook.Init(new ServiceConfigFacebook { name = "Facebook", appId = "fb-app", clientToken = "fb-client" });
        ServiceHub.Instance.ServiceFacebook = facebook;
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        FB.UseSigningKey(Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
        Frames(1);
        return facebook;
    }

    public string Stored(string key) => UtilsEncryption.DecodeString(Preferences.GetString(key))!;

    public void StoreToken(string key, string token) => Preferences.SetString(key, UtilsEncryption.ToProtectString(token)!);

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(dt);
            ProfileHub.Instance.Update(Runtime.Time.DeltaTime);
            PassportHub.Instance.Update(Runtime.Time.DeltaTime);
        }
    }

    /// <summary>Steps frames until the condition holds; bounded, since answers come from a real (refusing) socket.</summary>
    public void StepUntil(Func<bool> condition, int limitMs = 10_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > limitMs)
            {
                throw new Xunit.Sdk.XunitException($"condition not reached within {limitMs} ms");
            }
            Frames(1, 0f);
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        UtilsEvent.Unsubscribe(_onOtherDevice);
        UtilsEvent.Unsubscribe(_onConflict);
        UtilsEvent.Unsubscribe(_onResolved);
        UtilsEvent.Unsubscribe(_onReplaced);
        ClearHubs();
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
        PlintharConfig.Install(null);
        UtilsEncryption.Reset();
        SdkHost.Install(new SdkHost());
    }

    private static void ClearHubs()
    {
        PassportHub.ClearInstance();
        PassportFacebook.ClearInstance();
        PassportApple.ClearInstance();
        ProfileHub.ClearInstance();
        HttpsMsgHub.ClearInstance();
        ServiceHub.ClearInstance();
    }
}
