using Engine;
using Engine.Diagnostics;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;

namespace Client.Tests.Profile;

/// <summary>
/// A headless runtime over a given preferences store, the string protection keyed, and a fresh profile hub on a
/// hand-set clock. <see cref="Start"/> runs the hub's Init with one new global profile, as the first loading stage does.
/// </summary>
internal sealed class ProfileFixture : IDisposable
{
    public const string Key = "0123456789abcdef";

    public ProfileFixture(IPreferences? preferences = null)
    {
        PlintharConfig.Install(new PlintharConfig { EncryptKey = Key });
        UtilsEncryption.Reset();
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime(new EngineOptions { Preferences = preferences ?? new MemoryPreferences() });
        ProfileHub.ClearInstance();
        Hub.Environment = Environment;
        Hub.Remote = Remote;
    }

    public EngineRuntime Runtime { get; }

    public IPreferences Preferences => Runtime.Preferences;

    public MemoryLogSink Log { get; }

    public FakeProfileEnvironment Environment { get; } = new();

    public FakeProfileRemote Remote { get; } = new();

    public ProfileHub Hub => ProfileHub.Instance;

    public ProfileGlobal Global => Hub.GetProfile<ProfileGlobal>()!;

    public ProfileGlobal Start()
    {
        Hub.Init([new ProfileGlobal()]);
        return Global;
    }

    /// <summary>A new hub over the same store, as after a restart of the app.</summary>
    public ProfileGlobal Restart()
    {
        ProfileHub.ClearInstance();
        Hub.Environment = Environment;
        Hub.Remote = Remote;
        return Start();
    }

    public string Stored(string key) => UtilsEncryption.DecodeString(Preferences.GetString(key))!;

    public void Store(string key, string text) => Preferences.SetString(key, UtilsEncryption.ToProtectString(text)!);

    public void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++)
        {
            Hub.Update(dt);
        }
    }

    public void Dispose()
    {
        ProfileHub.ClearInstance();
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
        PlintharConfig.Install(null);
        UtilsEncryption.Reset();
    }
}
