/*
 * Turns key text into ECDsa objects and a key back into public key text. Both imports turn
 * malformed key data into ManifestException and end in RequireP256, which checks the key size; the
 * caller owns the returned key and disposes it.
 */
using System.Security.Cryptography;

namespace Engine.Assets.Bundles;

/// <summary>Imports the P-256 keys that sign manifests: the public key as base64 SubjectPublicKeyInfo, the private key as PEM.</summary>
public static class ManifestKeys
{
    public static ECDsa ImportPublicKey(string base64SubjectPublicKeyInfo)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64SubjectPublicKeyInfo.Trim());
        }
        catch (FormatException ex)
        {
            throw new ManifestException("the manifest public key is not base64", ex);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out _);
        }
        catch (CryptographicException ex)
        {
            // The caller gets no reference when this throws, so the key must be released here.
            key.Dispose();
            throw new ManifestException("the manifest public key is not a valid key", ex);
        }
        return RequireP256(key);
    }

    public static ECDsa ImportPrivateKeyPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ManifestException("the manifest signing key is not a valid PEM key", ex);
        }
        return RequireP256(key);
    }

    /// <summary>
    /// Writes the form ImportPublicKey reads; given a private key, it exports just the public half.
    /// </summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// Hands back the same object or disposes it before throwing. A P-384 key reports a size of 384
    /// and is refused.
    /// </summary>
    private static ECDsa RequireP256(ECDsa key)
    {
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ManifestException("manifest keys are P-256");
        }
        return key;
    }
}
