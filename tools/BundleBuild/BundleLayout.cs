using System.Security.Cryptography;
using Engine.Assets.Bundles;

namespace BundleBuild;

/// <summary>
/// Where built bundles go: a built-in folder beside the program (manifest.json and bundles) and the asset server's
/// layout, platform/appVersion/{version.json, manifest_N.json, bundles}, which may hold several versions.
/// </summary>
public static class BundleLayout
{
    public const string KeyVariable = "PLINTHAR_MANIFEST_SIGNING_KEY";

    /// <summary>The signing key: the named PEM file, else the file in PLINTHAR_MANIFEST_SIGNING_KEY, else the development key.</summary>
    public static ECDsa LoadKey(string? keyFile)
    {
        string path = keyFile
            ?? Environment.GetEnvironmentVariable(KeyVariable)
            ?? Path.Combine(AppContext.BaseDirectory, "Keys", "manifest-signing.dev.pem");
        return ManifestKeys.ImportPrivateKeyPem(File.ReadAllText(path));
    }

    /// <summary>Writes a version into a built-in folder and removes bundle files of earlier builds there.</summary>
    public static BundleManifest WriteBuiltin(BundleBuilder builder, string folder, ECDsa key)
    {
        var manifest = builder.Write(folder, key);
        PruneBundles(folder, manifest);
        return manifest;
    }

    /// <summary>Writes versions into the asset server's folder for one platform and app version; version.json names the newest.</summary>
    public static string WriteServer(string serverRoot, string platform, string appVersion, ECDsa key, params BundleBuilder[] versions)
    {
        string folder = Path.Combine(serverRoot, platform, appVersion);
        Directory.CreateDirectory(folder);
        BundleBuilder? newest = null;
        long newestSize = 0;
        foreach (var builder in versions)
        {
            string name = ManifestName(builder.Version);
            builder.Write(folder, key, name);
            if (newest is null || builder.Version > newest.Version)
            {
                newest = builder;
                newestSize = new FileInfo(Path.Combine(folder, name)).Length;
            }
        }
        if (newest is not null)
        {
            File.WriteAllBytes(Path.Combine(folder, VersionFile.FileName), new VersionFile(newest.Version, ManifestName(newest.Version), newestSize).ToBytes());
        }
        return folder;
    }

    public static string ManifestName(int version) => $"manifest_{version}.json";

    private static void PruneBundles(string folder, BundleManifest keep)
    {
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in keep.Bundles)
        {
            wanted.Add(b.File);
        }
        foreach (string file in Directory.EnumerateFiles(folder, "*.bundle"))
        {
            if (!wanted.Contains(Path.GetFileName(file)))
            {
                File.Delete(file);
            }
        }
    }
}
