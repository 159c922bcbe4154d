using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace BundleBuild;

/// <summary>
/// Packs assets into bundles (zip archives whose entry names are the asset paths) and writes them with a signed
/// manifest. Output is deterministic: entries in path order with a fixed time stamp, so unchanged content gives the
/// same bytes, the same SHA-256 and the same file name from build to build. Callers that must transform a file
/// (enciphering scripts) pass its final bytes to <see cref="Add"/>.
/// </summary>
public sealed class BundleBuilder
{
    private static readonly DateTimeOffset Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, (string Bundle, Type Kind, byte[] Bytes)> _assets = new(StringComparer.Ordinal);

    public BundleBuilder(int version) => Version = version;

    public int Version { get; }

    public int Count => _assets.Count;

    /// <summary>Adds or replaces an asset; its kind follows the extension and its bundle the folder rule unless given.</summary>
    public void Add(string assetPath, byte[] bytes, Type? kind = null, string? bundle = null)
    {
        if (!AssetPaths.IsSafeAssetPath(assetPath))
        {
            throw new ArgumentException($"unsafe asset path \"{assetPath}\"", nameof(assetPath));
        }
        string name = bundle ?? BundleNameFor(assetPath);
        if (!AssetPaths.IsSafeFileName(name))
        {
            throw new ArgumentException($"unsafe bundle name \"{name}\"", nameof(bundle));
        }
        _assets[assetPath] = (name, kind ?? AssetKinds.KindOfExtension(Path.GetExtension(assetPath)), bytes);
    }

    /// <summary>Adds every file below a folder under the asset root: folder/Res/a.json becomes "Assets/Res/a.json".</summary>
    public void AddFolder(string folder, string assetRoot = "Assets")
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (relative.StartsWith('.') || relative.Contains("/.", StringComparison.Ordinal))
            {
                continue;
            }
            Add(assetRoot + "/" + relative, File.ReadAllBytes(file));
        }
    }

    /// <summary>The bundle of an asset: its first two folders below the asset root ("Assets/Res/Locale/en.json" → "res_locale").</summary>
    public static string BundleNameFor(string assetPath)
    {
        string[] parts = assetPath.Split('/');
        int folders = Math.Min(2, parts.Length - 2);
        if (folders <= 0)
        {
            return "root";
        }
        var chars = new List<char>();
        for (int i = 1; i <= folders; i++)
        {
            if (chars.Count > 0)
            {
                chars.Add('_');
            }
            foreach (char c in parts[i].ToLowerInvariant())
            {
                chars.Add(c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' ? c : '_');
            }
        }
        return new string(chars.ToArray());
    }

    /// <summary>Writes the bundles and the signed manifest into a folder; returns the manifest.</summary>
    public BundleManifest Write(string folder, ECDsa signingKey, string manifestFileName = AssetBundleManager.ManifestFileName)
    {
        Directory.CreateDirectory(folder);
        var bundles = new List<BundleInfo>();
        var entries = new List<AssetEntry>();
        var byBundle = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (path, asset) in _assets)
        {
            if (!byBundle.TryGetValue(asset.Bundle, out var list))
            {
                byBundle[asset.Bundle] = list = new List<string>();
            }
            list.Add(path);
            entries.Add(new AssetEntry(path, asset.Bundle, asset.Kind));
        }
        foreach (var (name, paths) in byBundle)
        {
            byte[] zip = Pack(paths);
            string sha = Convert.ToHexStringLower(SHA256.HashData(zip));
            var info = new BundleInfo(name, $"{name}_{sha[..16]}.bundle", sha, zip.LongLength);
            WriteIfChanged(AssetPaths.FileInside(folder, info.File), zip);
            bundles.Add(info);
        }
        var manifest = BundleManifest.Create(Version, bundles, entries);
        byte[] body = manifest.WriteBody();
        string manifestFile = AssetPaths.FileInside(folder, manifestFileName);
        // an ECDSA signature differs on every signing: keep the old file while its body is the same
        if (!SameBody(manifestFile, body, signingKey))
        {
            File.WriteAllBytes(manifestFile, manifest.Sign(signingKey));
        }
        return manifest;
    }

    private static void WriteIfChanged(string file, byte[] bytes)
    {
        if (File.Exists(file) && new FileInfo(file).Length == bytes.LongLength && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        File.WriteAllBytes(file, bytes);
    }

    private static bool SameBody(string manifestFile, byte[] body, ECDsa key)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(manifestFile));
            byte[] old = Convert.FromBase64String(doc.RootElement.GetProperty("manifest").GetString() ?? "");
            byte[] signature = Convert.FromBase64String(doc.RootElement.GetProperty("signature").GetString() ?? "");
            return old.AsSpan().SequenceEqual(body)
                && key.VerifyData(old, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception ex) when (ex is IOException or CryptographicException or System.Text.Json.JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private byte[] Pack(List<string> paths)
    {
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string path in paths)
            {
                var entry = archive.CreateEntry(path, CompressionLevel.Optimal);
                entry.LastWriteTime = Stamp;
                using var s = entry.Open();
                s.Write(_assets[path].Bytes);
            }
        }
        return stream.ToArray();
    }
}
