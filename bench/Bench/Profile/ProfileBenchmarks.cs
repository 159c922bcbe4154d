using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;

namespace Bench.Profile;

/// <summary>A changing write of the profile, and the profile hub's frame when there is nothing to save or push.</summary>
[MemoryDiagnoser]
public class ProfileBenchmarks
{
    private readonly string[] _texts = ["a", "b"];
    private EngineRuntime? _runtime;
    private ProfileGlobal? _global;
    private int _count;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(new EngineOptions { Preferences = new MemoryPreferences() });
        PlintharConfig.Install(new PlintharConfig { EncryptKey = "0123456789abcdef" });
        UtilsEncryption.Reset();
        ProfileHub.Instance.Init([new ProfileGlobal()]);
        _global = ProfileHub.Instance.GetProfile<ProfileGlobal>()!;
        _global.Extensions["k"] = "a";
        _global.ActiveRevenue[0] = 0;
        // two minutes of frames: the device facts are filled and saved and the refresh has slowed to its slowest
        for (int i = 0; i < 240; i++)
        {
            ProfileHub.Instance.Update(0.5f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProfileHub.ClearInstance();
        _runtime?.Dispose();
    }

    [Benchmark]
    public void ChangeARecordField() => _global!.AdRewardWatchedCount = ++_count;

    [Benchmark]
    public void ChangeAScriptMapEntry() => _global!.Extensions["k"] = _texts[++_count & 1];

    [Benchmark]
    public void ChangeADayOfRevenue() => _global!.ActiveRevenue[0] = (ulong)++_count;

    [Benchmark]
    public void UpdateWithNothingToSave() => ProfileHub.Instance.Update(1f / 60f);
}
