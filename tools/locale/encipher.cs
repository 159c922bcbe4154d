// Enciphers the "loading" locale group for the built-in resources.
// Reads content/Locale/loading/<code>.json (plain JSON arrays of {"key","value"}), checks each parses, and writes
// content/Resources/Locale/<code>.txt under the framework's string protection: Base64 of AES-ECB/PKCS#7 over the
// UTF-8 text, keyed by the UTF-8 bytes of "EncryptKey" from the secrets file (PLINTHAR_SECRETS_FILE, else
// content/Settings/secrets.dev.json). The output is deterministic, so re-running it changes nothing.
// Run from the repository root: dotnet run tools/locale/encipher.cs
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

string root = Directory.GetCurrentDirectory();
string source = Path.Combine(root, "content", "Locale", "loading");
string target = Path.Combine(root, "content", "Resources", "Locale");
string secrets = Environment.GetEnvironmentVariable("PLINTHAR_SECRETS_FILE") is { Length: > 0 } env ? env : Path.Combine(root, "content", "Settings", "secrets.dev.json");
using var doc = JsonDocument.Parse(File.ReadAllText(secrets));
string key = doc.RootElement.GetProperty("EncryptKey").GetString() ?? throw new InvalidOperationException("EncryptKey is empty");
using var aes = Aes.Create();
aes.Key = Encoding.UTF8.GetBytes(key);
aes.Mode = CipherMode.ECB;
aes.Padding = PaddingMode.PKCS7;
Directory.CreateDirectory(target);
int count = 0;
foreach (string file in Directory.GetFiles(source, "*.json").OrderBy(f => f, StringComparer.Ordinal))
{
    string text = File.ReadAllText(file, Encoding.UTF8);
    using (var check = JsonDocument.Parse(text))
    {
        if (check.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException(file + " is not a JSON array");
        }
    }
    byte[] plain = Encoding.UTF8.GetBytes(text);
    byte[] sealedBytes = aes.EncryptEcb(plain, PaddingMode.PKCS7);
    string code = Path.GetFileNameWithoutExtension(file);
    File.WriteAllText(Path.Combine(target, code + ".txt"), Convert.ToBase64String(sealedBytes));
    count++;
}
Console.WriteLine($"enciphered {count} locale files into {target}");
