using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Backend.Security;

/// <summary>
/// Checks provider sign-in tokens, which the desktop stand-ins of the outside providers issue:
/// base64url(payload JSON) "." base64url(ECDSA P-256 SHA-256 signature, r‖s, over provider "." base64url(payload JSON)),
/// the payload holding "sub", optional "name" and "email", and "exp" in milliseconds since 1970. The backend holds
/// only the public key; the private key stays with the stand-in that issues the tokens.
/// </summary>
internal sealed class SignedTokenVerifier
{
    public const string Facebook = "facebook";
    public const string Apple = "apple";
    public const int MaxTokenLength = 4096;
    public const int MaxFieldLength = 128;

    private readonly ECDsa _publicKey;

    /// <summary>Checks with the public key given as base64 SubjectPublicKeyInfo.</summary>
    public SignedTokenVerifier(string publicKey)
    {
        _publicKey = ECDsa.Create();
        try
        {
            _publicKey.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            throw new InvalidOperationException("The public key of provider sign-in tokens is not a base64 ECDSA public key: " + ex.Message);
        }
    }

    public bool TryVerify(string provider, string token, long nowMs, out ProviderIdentity identity)
    {
        identity = null!;
        if (token.Length is 0 or > MaxTokenLength)
        {
            return false;
        }

        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.'))
        {
            return false;
        }

        string payloadText = token[..dot];
        if (!Base64Url.TryDecode(token[(dot + 1)..], out byte[] signature)
            || !Base64Url.TryDecode(payloadText, out byte[] payload))
        {
            return false;
        }

        if (!_publicKey.VerifyData(Encoding.UTF8.GetBytes(provider + "." + payloadText), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            return false;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(payload);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sub", out JsonElement sub) || sub.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("exp", out JsonElement exp) || !exp.TryGetInt64(out long expMs))
            {
                return false;
            }

            string subject = sub.GetString()!;
            string name = ReadText(root, "name");
            string email = ReadText(root, "email");
            if (subject.Length is 0 or > MaxFieldLength || name.Length > MaxFieldLength || email.Length > MaxFieldLength || expMs <= nowMs)
            {
                return false;
            }

            identity = new ProviderIdentity(subject, name, email);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string ReadText(JsonElement root, string name)
    {
        return root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
    }
}
