using System.Text;
using System.Text.Json;

namespace Engine.Assets.Bundles;

/// <summary>
/// The small file the asset server answers a version check with: the newest content version and the name and size of
/// its manifest. It is not signed; the manifest it points at is, and must carry the same version.
/// </summary>
public sealed record VersionFile(int Version, string Manifest, long ManifestSize)
{
    public const string FileName = "version.json";
    public const long MaxManifestBytes = 8L * 1024 * 1024;

    public static VersionFile Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            int version = root.GetProperty("version").GetInt32();
            string manifest = root.GetProperty("manifest").GetString() ?? "";
            long size = root.GetProperty("size").GetInt64();
            if (version < 1)
            {
                throw new ManifestException($"version file names version {version}");
            }
            if (!AssetPaths.IsSafeFileName(manifest))
            {
                throw new ManifestException($"version file names an unsafe manifest file \"{manifest}\"");
            }
            if (size < 1 || size > MaxManifestBytes)
            {
                throw new ManifestException($"version file gives a manifest size of {size}");
            }
            return new VersionFile(version, manifest, size);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ManifestException("the version file is malformed", ex);
        }
    }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteString("manifest", Manifest);
            writer.WriteNumber("size", ManifestSize);
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(ToBytes());
}
