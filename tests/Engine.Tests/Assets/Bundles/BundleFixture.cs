/*
 * Gives bundle tests an engine runtime of their own: a fresh temporary folder holds its app and
 * data directories, a new P-256 key signs what the test builds, and a memory sink keeps the log
 * for assertions. A test first writes signed bundles into BuiltinFolder with Key, then calls
 * Manager, which hands the matching public key to the runtime's bundle manager.
 */
using System.Security.Cryptography;
using System.Text;
using BundleBuild;
using Engine.Assets.Bundles;
using Engine.Diagnostics;

namespace Engine.Tests.Assets.Bundles;

/// <summary>A runtime whose built-in bundles and cache live in a temporary folder, signed with a key made for the test.</summary>
internal sealed class BundleFixture : IDisposable
{
    // smallest valid PNG header: the engine reads only the size
    public static readonly byte[] Png = Convert.FromHexString("89504E470D0A1A0A0000000D4948445200000002000000030806000000");

    public BundleFixture()
    {
        Root = Directory.CreateTempSubdirectory("bundles-").FullName;
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Log = new MemoryLogSink();
        // EngineLog is static, so the sink stays registered beyond this object unless Dispose
        // takes it out again.
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime();
        Runtime.App.BaseDirectory = Path.Combine(Root, "app");
        Runtime.App.PersistentDataPath = Path.Combine(Root, "data");
    }

    public string Root { get; }

    public ECDsa Key { get; }

    public MemoryLogSink Log { get; }

    public EngineRuntime Runtime { get; }

    public string BuiltinFolder => Path.Combine(Runtime.App.BaseDirectory, "Bundles");

    public static BundleBuilder Version(int version, params (string Path, string Text)[] assets)
    {
        var builder = new BundleBuilder(version);
        foreach (var (path, text) in assets)
        {
            builder.Add(path, Encoding.UTF8.GetBytes(text));
        }
        return builder;
    }

    public AssetBundleManager Manager()
    {
        var manager = AssetBundleManager.Of(Runtime);
        manager.PublicKey = ManifestKeys.ExportPublicKey(Key);
        return manager;
    }

    public void Dispose()
    {
        // The runtime is disposed while its folder and the sink still exist; the folder is deleted
        // last.
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
        Key.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
