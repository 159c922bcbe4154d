/*
 * Measures repeat loads of one texture and one sprite that the runtime already holds. Setup writes
 * both into a bundle under a temporary folder, points a new runtime at that folder, and loads each
 * asset once. The benchmarks then ask for the same paths with the same owner arguments, so they
 * time the lookup and not the first read.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BundleBuild;
using Engine;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Scene;
using Plinthar.Hub.Resource;

namespace Bench.Resources;

/// <summary>Loading an asset that is already loaded, by path, must not allocate: scripts and tiles do it every frame.</summary>
[MemoryDiagnoser]
public class ResourceLoadBenchmarks
{
    private const string TexturePath = "Assets/Res/Icons/a.png";
    private const string SpritePath = "Assets/Res/Icons/b.png";

    private string _root = "";
    private EngineRuntime? _runtime;
    private SceneObject? _owner;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-res-").FullName;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var builder = new BundleBuilder(1);
        byte[] png = Convert.FromHexString("89504E470D0A1A0A0000000D4948445200000004000000040806000000");
        builder.Add(TexturePath, png);
        builder.Add(SpritePath, png);
        builder.Write(Path.Combine(_root, "Bundles"), key);
        _runtime = new EngineRuntime();
        _runtime.App.BaseDirectory = _root;
        _runtime.App.PersistentDataPath = Path.Combine(_root, "data");
        // Exported from the same key that signed the bundles, and taken here because the key is
        // disposed when Setup returns.
        AssetBundleManager.Of(_runtime).PublicKey = ManifestKeys.ExportPublicKey(key);
        _owner = new SceneObject("owner");
        // These first loads keep reading and decoding out of the measured calls.
        ResourceMgr.LoadTexture(TexturePath, _owner);
        ResourceMgr.LoadSprite(SpritePath, null);
    }

    [Benchmark]
    public Texture? LoadTexture_with_owner() => ResourceMgr.LoadTexture(TexturePath, _owner);

    [Benchmark]
    public Sprite LoadSprite_without_owner() => ResourceMgr.LoadSprite(SpritePath, null);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime goes first, since its base and data paths lie inside the folder deleted
        // next.
        _runtime?.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
