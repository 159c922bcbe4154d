/*
 * Turns signed JSON bytes into an in-memory index of bundles and assets, and turns such an index
 * back into signed bytes. Read verifies and decodes the envelope and hands the body to ParseBody,
 * while Create takes ready-made parts; both fill the object through AddBundle and AddAsset, so the
 * same rules hold on either route. Bundles must be added before assets, because an asset is
 * accepted only if its bundle is already known. A broken rule throws ManifestException, and the
 * half-filled object is never returned. Once returned, only the envelope can still change, when
 * Sign replaces it.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>
/// Maps every asset path to its bundle and kind, and every bundle to its file, SHA-256 and size; the only way a path
/// reaches bytes. A manifest file is a signed envelope, {"manifest": base64 body, "signature": base64 ECDSA P-256 over
/// the body's bytes}; the body is {"version", "bundles": [{name, file, sha256, size}], "assets": [{path, bundle, kind}]}.
/// Reading checks the signature before anything else, then every name: one unsafe name refuses the whole manifest.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>
    /// 1,073,741,824 bytes, and a bundle of exactly that size is accepted. AssetBundle.Open reads a
    /// whole bundle into one byte array, so the limit has to stay below the largest array length.
    /// </summary>
    public const long MaxBundleBytes = 1L << 30;

    /// <summary>
    /// Ordinal keys make lookups case-sensitive: "ui/A.png" and "ui/a.png" are two different
    /// assets.
    /// </summary>
    private readonly Dictionary<string, AssetEntry> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleInfo> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// The lists hold the same records as the dictionaries but keep the order of adding, which
    /// WriteBody follows when it writes the body.
    /// </summary>
    private readonly List<BundleInfo> _bundles = new();
    private readonly List<AssetEntry> _assets = new();

    private BundleManifest(int version) => Version = version;

    public int Version { get; }

    public IReadOnlyList<BundleInfo> Bundles => _bundles;

    public IReadOnlyList<AssetEntry> Assets => _assets;

    /// <summary>The signed envelope this manifest was read from or signed into; empty for an unsigned one.</summary>
    public byte[] Envelope { get; private set; } = [];

    /// <summary>
    /// When the result is false, entry is null despite its non-nullable type, so test the result
    /// first.
    /// </summary>
    public bool TryFind(string path, out AssetEntry entry) => _byPath.TryGetValue(path, out entry!);

    public bool Contains(string path) => _byPath.ContainsKey(path);

    public BundleInfo? FindBundle(string name) => _byName.TryGetValue(name, out var b) ? b : null;

    /// <summary>Builds a manifest from parts, with the same checks as reading one.</summary>
    public static BundleManifest Create(int version, IEnumerable<BundleInfo> bundles, IEnumerable<AssetEntry> assets)
    {
        // Versions start at 1 because AssetBundleManager counts a missing manifest as version 0;
        // any valid manifest is therefore newer than none.
        if (version < 1)
        {
            throw new ManifestException($"manifest version {version} is below 1");
        }
        var manifest = new BundleManifest(version);
        foreach (var b in bundles)
        {
            manifest.AddBundle(b);
        }
        foreach (var a in assets)
        {
            manifest.AddAsset(a);
        }
        return manifest;
    }

    /// <summary>Checks the envelope's signature with the public key, then reads and checks the body.</summary>
    public static BundleManifest Read(ReadOnlySpan<byte> envelope, ECDsa publicKey)
    {
        byte[] body;
        byte[] signature;
        try
        {
            // JsonDocument.Parse has no overload for a span of bytes, so the envelope goes through
            // a reader.
            var reader = new Utf8JsonReader(envelope);
            using var doc = JsonDocument.ParseValue(ref reader);
            // A JSON null becomes an empty body, which still has to pass the signature check. A
            // missing property, a value that is not a string and bad base64 each throw one of the
            // types caught below.
            body = Convert.FromBase64String(doc.RootElement.GetProperty("manifest").GetString() ?? "");
            signature = Convert.FromBase64String(doc.RootElement.GetProperty("signature").GetString() ?? "");
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ManifestException("the manifest envelope is malformed", ex);
        }
        // The signature covers the decoded body bytes, so the envelope's own layout does not
        // matter. This format is the two signature numbers side by side, 32 + 32 = 64 bytes for
        // P-256, not DER; Sign must use the same hash and format or its output is refused here.
        if (!publicKey.VerifyData(body, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            throw new ManifestException("the manifest signature does not match");
        }
        var manifest = ParseBody(body);
        // A span cannot be kept in a property, so the bytes are copied. AssetBundleManager later
        // writes them to the cache as the installed manifest, where the next start verifies them
        // again.
        manifest.Envelope = envelope.ToArray();
        return manifest;
    }

    /// <summary>Signs the body with the private key; the envelope is kept in <see cref="Envelope"/> and returned.</summary>
    public byte[] Sign(ECDsa privateKey)
    {
        byte[] body = WriteBody();
        byte[] signature = privateKey.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("manifest", Convert.ToBase64String(body));
            writer.WriteString("signature", Convert.ToBase64String(signature));
            writer.WriteEndObject();
        }
        // Disposing the writer above flushes its buffer; taking the array inside that block could
        // lose the end of the JSON.
        Envelope = stream.ToArray();
        return Envelope;
    }

    /// <summary>
    /// The property names must match those ParseBody looks up, since a missing one makes the body
    /// malformed.
    /// </summary>
    public byte[] WriteBody()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartArray("bundles");
            foreach (var b in _bundles)
            {
                writer.WriteStartObject();
                writer.WriteString("name", b.Name);
                writer.WriteString("file", b.File);
                writer.WriteString("sha256", b.Sha256);
                writer.WriteNumber("size", b.Size);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("assets");
            foreach (var a in _assets)
            {
                writer.WriteStartObject();
                writer.WriteString("path", a.Path);
                writer.WriteString("bundle", a.Bundle);
                writer.WriteString("kind", AssetKinds.NameOf(a.Kind));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Expects bytes whose signature Read has already verified. Values are still checked one by
    /// one: a JSON null string becomes "", which the name, hash and path checks then refuse.
    /// </summary>
    private static BundleManifest ParseBody(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            int version = root.GetProperty("version").GetInt32();
            if (version < 1)
            {
                throw new ManifestException($"manifest version {version} is below 1");
            }
            var manifest = new BundleManifest(version);
            foreach (var b in root.GetProperty("bundles").EnumerateArray())
            {
                manifest.AddBundle(new BundleInfo(
                    b.GetProperty("name").GetString() ?? "",
                    b.GetProperty("file").GetString() ?? "",
                    b.GetProperty("sha256").GetString() ?? "",
                    b.GetProperty("size").GetInt64()));
            }
            foreach (var a in root.GetProperty("assets").EnumerateArray())
            {
                string kindName = a.GetProperty("kind").GetString() ?? "";
                // One unknown kind refuses the whole manifest; the asset is not skipped.
                var kind = AssetKinds.KindOfName(kindName) ?? throw new ManifestException($"manifest names an unknown asset kind \"{kindName}\"");
                manifest.AddAsset(new AssetEntry(a.GetProperty("path").GetString() ?? "", a.GetProperty("bundle").GetString() ?? "", kind));
            }
            return manifest;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ManifestException("the manifest body is malformed", ex);
        }
    }

    private void AddBundle(BundleInfo b)
    {
        // bundle names and file names become cache paths and URL segments
        if (!AssetPaths.IsSafeFileName(b.Name) || !AssetPaths.IsSafeFileName(b.File))
        {
            throw new ManifestException($"manifest names an unsafe bundle \"{b.Name}\" / \"{b.File}\"");
        }
        // Lower case is required because AssetBundle.HashMatches compares ordinally with
        // lower-case hex, so an upper-case hash could never match. 64 digits stand for the 32
        // bytes of a SHA-256.
        if (b.Sha256.Length != 64 || !IsLowerHex(b.Sha256))
        {
            throw new ManifestException($"bundle \"{b.Name}\" has no valid SHA-256");
        }
        if (b.Size < 0 || b.Size > MaxBundleBytes)
        {
            throw new ManifestException($"bundle \"{b.Name}\" has an impossible size {b.Size}");
        }
        if (!_byName.TryAdd(b.Name, b))
        {
            throw new ManifestException($"manifest names the bundle \"{b.Name}\" twice");
        }
        // Two bundles with one file name would share a single path in the cache. The scan compares
        // each new bundle with all earlier ones, so 100 bundles take 99 + 98 + ... + 1 = 4,950
        // comparisons.
        foreach (var other in _bundles)
        {
            if (string.Equals(other.File, b.File, StringComparison.Ordinal))
            {
                throw new ManifestException($"manifest names the file \"{b.File}\" twice");
            }
        }
        _bundles.Add(b);
    }

    private void AddAsset(AssetEntry a)
    {
        if (!AssetPaths.IsSafeAssetPath(a.Path))
        {
            throw new ManifestException($"manifest names an unsafe asset path \"{a.Path}\"");
        }
        // Guarantees that FindBundle succeeds for the bundle name of every listed asset.
        if (!_byName.ContainsKey(a.Bundle))
        {
            throw new ManifestException($"asset \"{a.Path}\" is in the unlisted bundle \"{a.Bundle}\"");
        }
        if (!_byPath.TryAdd(a.Path, a))
        {
            throw new ManifestException($"manifest names the asset \"{a.Path}\" twice");
        }
        _assets.Add(a);
    }

    /// <summary>
    /// True for an empty string as well, so the caller tests the length separately.
    /// </summary>
    private static bool IsLowerHex(string s)
    {
        foreach (char c in s)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }
        return true;
    }
}
