/*
 * Builds a small set of signed bundles in a temporary folder and starts a runtime that reads from
 * it, for the resource tests to load assets by path. The constructor writes the bundles first and
 * then points the runtime and its bundle manager at them. Dispose takes down the runtime, the log
 * sink and the folder, so a test holds the object in a using declaration.
 */
using System.Security.Cryptography;
using System.Text;
using BundleBuild;
using Engine;
using Engine.Assets.Bundles;
using Engine.Diagnostics;

namespace Client.Tests.Resources;

/// <summary>A headless runtime whose built-in bundles are made for the test in a temporary folder, with a key of its own.</summary>
internal sealed class BundleWorld : IDisposable
{
    public static readonly byte[] Png = Convert.FromHexString("89504E470D0A1A0A0000000D4948445200000004000000040806000000");

    public BundleWorld(params (string Path, byte[] Bytes)[] extra)
    {
        Root = Directory.CreateTempSubdirectory("resmgr-").FullName;
        // Signs the bundles when they are written, and its public half goes to the manager at the
        // end. It is disposed with the constructor, so the export has to happen before that.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var builder = new BundleBuilder(1);
        builder.Add("Assets/Res/Icons/a.png", Png);
        builder.Add("Assets/Res/Locale/en.json", Encoding.UTF8.GetBytes("{\"hello\":\"Hello\"}"));
        builder.Add("Assets/Res/Locale/empty.json", []);
        builder.Add("Assets/Res/Sounds/click.wav", [1, 2, 3]);
        builder.Add("Assets/Res/Look/plain.mat", Encoding.UTF8.GetBytes("{\"shader\":\"Sprite\"}"));
        builder.Add("Assets/Res/Look/door.controller", Encoding.UTF8.GetBytes("{\"states\":[]}"));
        builder.Add("Assets/Res/Look/nurse.skeleton", [9, 9]);
        builder.Add("Assets/Ui/Windows/Panel.template", Encoding.UTF8.GetBytes("{\"name\":\"Panel\",\"children\":[{\"name\":\"Child\"}]}"));
        foreach (var (path, bytes) in extra)
        {
            // tables and block files are texts; templates and pictures take the kind of their extension
            builder.Add(path, bytes, path.EndsWith(".bytes", StringComparison.Ordinal) ? typeof(Engine.Assets.TextAsset) : null);
        }
        builder.Write(Path.Combine(Root, "Bundles"), key);
        Log = new MemoryLogSink();
        // Attached before the runtime is created, so messages from its start are recorded too.
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime();
        Runtime.App.BaseDirectory = Root;
        Runtime.App.PersistentDataPath = Path.Combine(Root, "data");
        Manager = AssetBundleManager.Of(Runtime);
        Manager.PublicKey = ManifestKeys.ExportPublicKey(key);
    }

    public string Root { get; }

    public EngineRuntime Runtime { get; }

    public AssetBundleManager Manager { get; }

    public MemoryLogSink Log { get; }

    public void Dispose()
    {
        // The runtime goes first, while the sink still listens and its files still exist; deleting
        // the folder comes last.
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
        Directory.Delete(Root, recursive: true);
    }
}
