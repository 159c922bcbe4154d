using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine.Assets.Bundles;

/// <summary>
/// One bundle held in memory: a zip archive whose entry names are asset paths. The file's bytes are checked against the
/// manifest's size and SHA-256 before the archive is opened, so a bundle that changed on disk is never read.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    private readonly ZipArchive _archive;

    private AssetBundle(BundleInfo info, ZipArchive archive)
    {
        Info = info;
        _archive = archive;
    }

    public BundleInfo Info { get; }

    /// <summary>Reads the file, checks it against <paramref name="info"/> and opens it; throws <see cref="InvalidDataException"/> on a mismatch.</summary>
    public static AssetBundle Open(string file, BundleInfo info)
    {
        byte[] bytes = File.ReadAllBytes(file);
        if (bytes.LongLength != info.Size || !HashMatches(bytes, info.Sha256))
        {
            throw new InvalidDataException($"bundle \"{info.Name}\" does not match its size and SHA-256");
        }
        return new AssetBundle(info, new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read));
    }

    public static bool HashMatches(ReadOnlySpan<byte> bytes, string sha256Hex)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes, hash);
        return string.Equals(Convert.ToHexStringLower(hash), sha256Hex, StringComparison.Ordinal);
    }

    /// <summary>The bytes stored under an asset path, or null when the archive has no such entry.</summary>
    public byte[]? Read(string assetPath)
    {
        var entry = _archive.GetEntry(assetPath);
        if (entry is null)
        {
            return null;
        }
        if (entry.Length > MaxEntryBytes)
        {
            throw new InvalidDataException($"entry \"{assetPath}\" of bundle \"{Info.Name}\" is too large");
        }
        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose() => _archive.Dispose();
}
