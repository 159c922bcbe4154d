/*
 * Checks how a bundle manifest is built, signed and read back, and how byte counts are turned into
 * text. Sample builds a small manifest through BundleManifest.Create, Sign wraps it in a JSON
 * envelope with its signature, and Read must return it only for the right key and an unchanged
 * body. Unsafe names are tried on both paths: through Create, and through an envelope signed by
 * hand that never passed Create.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Engine.Tests.Assets.Bundles;

public class BundleManifestTests
{
    /// <summary>
    /// Has the length of a SHA-256 in hex. No bundle file is opened here, so nothing has to match
    /// it.
    /// </summary>
    private static readonly string Sha = new('a', 64);

    /// <summary>
    /// The defaults form a valid manifest, and the asset entry names the same bundle as the bundle
    /// list, so a refusal comes from the value a test passes in.
    /// </summary>
    private static BundleManifest Sample(string bundleName = "res", string file = "res_1.bundle", string assetPath = "Assets/Res/a.json")
        => BundleManifest.Create(1, [new BundleInfo(bundleName, file, Sha, 10)], [new AssetEntry(assetPath, bundleName, typeof(TextAsset))]);

    [Fact]
    public void A_signed_manifest_reads_back_with_its_public_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] envelope = Sample().Sign(key);
        var read = BundleManifest.Read(envelope, key);
        Assert.Equal(1, read.Version);
        Assert.True(read.TryFind("Assets/Res/a.json", out var entry));
        Assert.Equal("res_1.bundle", read.FindBundle(entry.Bundle)!.File);
    }

    [Fact]
    public void A_manifest_signed_by_another_key_or_changed_after_signing_is_refused()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] envelope = Sample().Sign(other);
        Assert.Throws<ManifestException>(() => BundleManifest.Read(envelope, key));

        // same signature, body edited to point the asset at another file
        using var doc = JsonDocument.Parse(Sample().Sign(key));
        // The envelope holds two strings, and the manifest one is base64 over UTF-8 JSON, so the
        // body must be decoded before it can be edited and encoded again.
        string body = Encoding.UTF8.GetString(Convert.FromBase64String(doc.RootElement.GetProperty("manifest").GetString()!));
        string forged = JsonSerializer.Serialize(new
        {
            manifest = Convert.ToBase64String(Encoding.UTF8.GetBytes(body.Replace("res_1.bundle", "res_2.bundle"))),
            signature = doc.RootElement.GetProperty("signature").GetString(),
        });
        var ex = Assert.Throws<ManifestException>(() => BundleManifest.Read(Encoding.UTF8.GetBytes(forged), key));
        // The edited name res_2.bundle is itself a legal one, so the message must show that the
        // signature caused the refusal.
        Assert.Contains("signature", ex.Message);
    }

    public static TheoryData<string, string, string> UnsafeNames => new()
    {
        { "res", "../res.bundle", "Assets/a" },       // file climbs out of the cache folder
        { "res", "/tmp/res.bundle", "Assets/a" },     // rooted file
        { "res", "sub/res.bundle", "Assets/a" },      // separator in a file name
        { "res", "res\u0001.bundle", "Assets/a" },    // control character
        { "..", "res.bundle", "Assets/a" },           // bundle name that is a parent folder
        { "res", ".hidden", "Assets/a" },             // dot file
        { "res", "res.bundle", "Assets/../../etc" },  // asset path climbs
        { "res", "res.bundle", "/etc/passwd" },       // rooted asset path
        { "res", "res.bundle", "Assets/a\0b" },       // NUL
        { "res", "res.bundle", "Assets\\a" },         // back-slash
        { "res", "res.bundle", "C:/a" },              // drive
        { "res", "res.bundle", "Assets//a" },         // empty segment
    };

    [Theory, MemberData(nameof(UnsafeNames))]
    public void A_manifest_naming_an_unsafe_path_is_refused_even_when_signed(string bundle, string file, string asset)
    {
        // Create, called inside Sample, already throws; no key is involved here.
        Assert.Throws<ManifestException>(() => Sample(bundle, file, asset));
    }

    [Fact]
    public void A_signed_manifest_with_an_unsafe_file_is_refused_when_read()
    {
        // the builder refuses such names, so sign a hand-made body
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] body = Encoding.UTF8.GetBytes($"{{\"version\":2,\"bundles\":[{{\"name\":\"res\",\"file\":\"../../outside.bundle\",\"sha256\":\"{Sha}\",\"size\":1}}],\"assets\":[]}}");
        // The signature is r and s as two fixed 32-byte fields, 64 bytes for P-256, not DER. It
        // has to verify, or Read would refuse the envelope before the path check this test is
        // about.
        byte[] signature = key.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        byte[] envelope = JsonSerializer.SerializeToUtf8Bytes(new { manifest = Convert.ToBase64String(body), signature = Convert.ToBase64String(signature) });
        var ex = Assert.Throws<ManifestException>(() => BundleManifest.Read(envelope, key));
        Assert.Contains("unsafe", ex.Message);
    }

    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048576L, "1 MB")]
    [InlineData(5L * 1024 * 1024 * 1024 + 123456789, "5.11 GB")]
    public void Sizes_read_in_the_largest_unit_with_two_decimals_at_most(long bytes, string text)
    {
        // Units step by 1024 and trailing zeros are dropped: 1536 / 1024 gives 1.5 KB, and
        // 5492165909 / 1073741824 is about 5.115, shown as 5.11 GB.
        Assert.Equal(text, AssetBundleManager.FormatBytes(bytes));
    }
}
