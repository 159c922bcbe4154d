using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;

namespace Bench.SignIn;

/// <summary>The frame of a signed-in player: the profile hub with its cloud sync in step, then the login hub; both must allocate nothing.</summary>
[MemoryDiagnoser]
public class SignInBenchmarks
{
    private EngineRuntime? _runtime;

    [GlobalSetup]
    public void Setup()
    {
        var preferences = new MemoryPreferences();
        _runtime = new EngineRuntime(new EngineOptions { Preferences = preferences });
        PlintharConfig.Install(new PlintharConfig
        {
            API_Server_URL_Beta = "http://127.0.0.1:1",
            API_Server_Secret_Beta = "BenchSecret42",
            EncryptKey = "0123456789abcdef",
        });
        UtilsEncryption.Reset();
        ProfileHub.Instance.Init([new ProfileGlobal()]);
        preferences.SetString(PassportHub.ACCESS_TOKEN_KEY, UtilsEncryption.ToProtectString("bench-token")!);
        PassportHub.Instance.Init();
        // a minute of frames: the device facts are filled and saved, and the cloud copy is taken as in step
        for (int i = 0; i < 120; i++)
        {
            ProfileHub.Instance.Update(0.5f);
            ProfileHub.Instance.RemoteVer = ProfileHub.Instance.LocalVersion;
            PassportHub.Instance.Update(0.5f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PassportHub.ClearInstance();
        ProfileHub.ClearInstance();
        _runtime?.Dispose();
        PlintharConfig.Install(null);
    }

    [Benchmark]
    public void SignedInFrame()
    {
        ProfileHub.Instance.Update(1f / 60f);
        PassportHub.Instance.Update(1f / 60f);
    }
}
