using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Framework.UI;

/// <summary>
/// Deciphers the "loading" locale group, which is stored under the framework's string protection: Base64 text of
/// AES (ECB, PKCS#7) over UTF-8, keyed by the UTF-8 bytes of the "EncryptKey" setting. The key is read once from the
/// secrets file (PLINTHAR_SECRETS_FILE, else the user's config folder, else Settings/secrets.dev.json beside the
/// program). <see cref="Decode"/> can be replaced by the framework's own string protection.
/// </summary>
internal static class LocaleCipher
{
    private static ICryptoTransform? _decryptor;

    /// <summary>Deciphers a protected text; throws when it is not Base64, does not decipher, or no key is set.</summary>
    public static Func<string, string> Decode { get; set; } = DecodeWithSettingsKey;

    private static string DecodeWithSettingsKey(string input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return input;
        }
        var decryptor = _decryptor ??= CreateDecryptor();
        byte[] data = Convert.FromBase64String(input.Trim());
        byte[] plain = decryptor.TransformFinalBlock(data, 0, data.Length);
        return Encoding.UTF8.GetString(plain);
    }

    private static ICryptoTransform CreateDecryptor()
    {
        string key = ReadKey() ?? throw new InvalidOperationException("no EncryptKey in the secrets settings");
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        return aes.CreateDecryptor();
    }

    private static string? ReadKey()
    {
        foreach (string path in SecretsFiles())
        {
            if (!File.Exists(path))
            {
                continue;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("EncryptKey", out var key) && key.ValueKind == JsonValueKind.String)
            {
                return key.GetString();
            }
        }
        return null;
    }

    private static IEnumerable<string> SecretsFiles()
    {
        string? env = Environment.GetEnvironmentVariable("PLINTHAR_SECRETS_FILE");
        if (!string.IsNullOrEmpty(env))
        {
            yield return env;
            yield break;
        }
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        yield return Path.Combine(config, "plinthar", "secrets.json");
        yield return Path.Combine(AppContext.BaseDirectory, "Settings", "secrets.dev.json");
    }
}
