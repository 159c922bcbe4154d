using System.Buffers.Binary;
using System.Security.Cryptography;
using BundleBuild;
using Engine;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Engine.Storage;
using Plinthar.Hub.Audio;
using Plinthar.Hub.Resource;

namespace Client.Tests.Audio;

/// <summary>
/// A headless runtime on the silent mixer whose bundles hold a few sounds of known length, and its audio hub.
/// Frames are stepped by hand in real seconds; the preferences store can be a file, to start the game again on it.
/// </summary>
internal sealed class AudioWorld : IDisposable
{
    public const string Music = "Assets/Res/Sounds/music.wav";      // 4 s
    public const string Other = "Assets/Res/Sounds/other.wav";      // 4 s
    public const string Click = "Assets/Res/Sounds/click.wav";      // 0.25 s
    public const string Blip = "Assets/Res/Sounds/blip.wav";        // 0.5 s
    public const string Missing = "Assets/Res/Sounds/none.wav";

    private readonly bool _ownsRoot;

    public AudioWorld(string? root = null, IPreferences? preferences = null)
    {
        _ownsRoot = root is null;
        Root = root ?? Directory.CreateTempSubdirectory("audiohub-").FullName;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var builder = new BundleBuilder(1);
        builder.Add(Music, Wav(4f));
        builder.Add(Other, Wav(4f));
        builder.Add(Click, Wav(0.25f));
        builder.Add(Blip, Wav(0.5f));
        builder.Write(Path.Combine(Root, "Bundles"), key);
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime(new EngineOptions { Preferences = preferences });
        Runtime.App.BaseDirectory = Root;
        Runtime.App.PersistentDataPath = Path.Combine(Root, "data");
        AssetBundleManager.Of(Runtime).PublicKey = ManifestKeys.ExportPublicKey(key);
    }

    public string Root { get; }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink Log { get; }

    public AudioHub Hub => AudioHub.Instance;

    /// <summary>Steps whole frames of <paramref name="dt"/> real seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 0.25f)
    {
        for (float t = 0f; t < seconds; t += dt)
        {
            Runtime.Step(dt);
        }
    }

    /// <summary>The references the cache holds on a sound; 0 when it is not cached.</summary>
    public static int References(string path) => ResourceMgr.LoadedAssets.TryGetValue(path, out var handle) ? handle.RefCount : 0;

    public void Dispose()
    {
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
        if (_ownsRoot)
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    /// <summary>A mono 16-bit tone of 8 kHz samples lasting exactly <paramref name="seconds"/>.</summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        var bytes = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples * 2);
        for (int i = 0; i < samples; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), (short)(8000 * Math.Sin(i * 0.3)));
        }
        return bytes;
    }
}
