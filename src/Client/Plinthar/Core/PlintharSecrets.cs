using System.Text.Json;
using Engine;

namespace Plinthar.Core;

/// <summary>
/// The secrets settings file shared with the local backend (API secrets, string-protection key, script and asset keys).
/// It is looked for at $PLINTHAR_SECRETS_FILE, then $XDG_CONFIG_HOME/plinthar/secrets.json (~/.config by default),
/// then Settings/secrets.dev.json beside the program. Values are never logged.
/// </summary>
public sealed class PlintharSecrets
{
    public const string EnvironmentVariable = "PLINTHAR_SECRETS_FILE";
    public const string API_Server_Secret_Release_Name = "API_Server_Secret_Release";
    public const string API_Server_Secret_Beta_Name = "API_Server_Secret_Beta";
    public const string EncryptKey_Name = "EncryptKey";
    public const string ScriptKey_Name = "ScriptKey";
    public const string AssetKey_Name = "AssetKey";
    public const string StoreSigningKey_Name = "StoreSigningKey";
    public const string ProviderTokenPublicKey_Name = "ProviderTokenPublicKey";
    public const string ProviderTokenPrivateKey_Name = "ProviderTokenPrivateKey";

    private static PlintharSecrets? _instance;

    private readonly Dictionary<string, string> _values;

    private PlintharSecrets(string sourcePath, Dictionary<string, string> values)
    {
        SourcePath = sourcePath;
        _values = values;
    }

    /// <summary>The secrets of this process, read on first use.</summary>
    public static PlintharSecrets Instance => _instance ??= Load();

    /// <summary>The file the values came from.</summary>
    public string SourcePath { get; }

    public string? API_Server_Secret_Release => Get(API_Server_Secret_Release_Name);

    public string? API_Server_Secret_Beta => Get(API_Server_Secret_Beta_Name);

    public string? EncryptKey => Get(EncryptKey_Name);

    public string? ScriptKey => Get(ScriptKey_Name);

    public string? AssetKey => Get(AssetKey_Name);

    /// <summary>The key the store signs purchase receipts with; the backend checks receipts with the same one.</summary>
    public string? StoreSigningKey => Get(StoreSigningKey_Name);

    /// <summary>The public key (base64 SubjectPublicKeyInfo) the backend checks the sign-in providers' tokens with.</summary>
    public string? ProviderTokenPublicKey => Get(ProviderTokenPublicKey_Name);

    /// <summary>The private key (base64 PKCS#8) the desktop's provider stand-ins sign their tokens with; never the backend's.</summary>
    public string? ProviderTokenPrivateKey => Get(ProviderTokenPrivateKey_Name);

    public string? Get(string name) => _values.TryGetValue(name, out var value) ? value : null;

    /// <summary>Finds and reads the secrets file; throws a <see cref="PlintharConfigException"/> naming the places looked at.</summary>
    public static PlintharSecrets Load()
    {
        string? named = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(named))
        {
            // a path given on purpose must be the one used: no quiet fall back to development values
            if (!File.Exists(named))
            {
                throw new PlintharConfigException($"{EnvironmentVariable} names '{named}', which does not exist.");
            }
            return LoadFile(named);
        }
        string user = Path.Combine(UserPaths.DefaultConfigDirectory("plinthar"), "secrets.json");
        if (File.Exists(user))
        {
            return LoadFile(user);
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "Settings", "secrets.dev.json");
        if (File.Exists(beside))
        {
            return LoadFile(beside);
        }
        throw new PlintharConfigException(
            $"No secrets settings file found. Set {EnvironmentVariable}, or create '{user}', or ship '{beside}'.");
    }

    /// <summary>Reads one secrets file: a JSON object whose string members are the values ("_comment" and others are ignored).</summary>
    public static PlintharSecrets LoadFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new PlintharConfigException($"The secrets file '{path}' is not a JSON object.");
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String)
                {
                    values[member.Name] = member.Value.GetString()!;
                }
            }
            return new PlintharSecrets(path, values);
        }
        catch (JsonException ex)
        {
            throw new PlintharConfigException($"The secrets file '{path}' is not valid JSON: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new PlintharConfigException($"The secrets file '{path}' cannot be read: {ex.Message}", ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new PlintharConfigException($"The secrets file '{path}' cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Uses these secrets for the rest of the process (tests and tools pick a file of their own).</summary>
    public static void Install(PlintharSecrets secrets) => _instance = secrets;
}
