using System.Text.Json;

namespace Plinthar.Core;

/// <summary>
/// The local settings file that holds the keys and secrets the client and the local backend share. Looked up as
/// PLINTHAR_SECRETS_FILE, else the user's config folder (plinthar/secrets.json), else Settings/secrets.dev.json
/// beside the program; values are never written to logs.
/// </summary>
public static class SecretsFile
{
    public const string EnvironmentVariable = "PLINTHAR_SECRETS_FILE";

    public const string DevelopmentFile = "Settings/secrets.dev.json";

    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;

    /// <summary>Where the settings were read from, once they have been.</summary>
    public static string? LoadedFrom => _loadedFrom;

    /// <summary>The file the lookup order selects, or null when none exists.</summary>
    public static string? Locate(string? besideProgram = null)
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }
        string configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") ?? "";
        if (configHome.Length == 0 || !Path.IsPathRooted(configHome))
        {
            configHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        string user = Path.Combine(configHome, "plinthar", "secrets.json");
        if (File.Exists(user))
        {
            return user;
        }
        string dev = besideProgram ?? Path.Combine(AppContext.BaseDirectory, DevelopmentFile);
        return File.Exists(dev) ? dev : null;
    }

    /// <summary>Reads a settings file: a JSON object whose string members are the values.</summary>
    public static Dictionary<string, string> Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"secrets file {path} is not a JSON object");
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String)
            {
                values[member.Name] = member.Value.GetString()!;
            }
        }
        return values;
    }

    /// <summary>The named value, or null when the file or the value is missing.</summary>
    public static string? Get(string name)
    {
        lock (Gate)
        {
            if (_values is null)
            {
                string? path = Locate();
                if (path is null)
                {
                    throw new FileNotFoundException($"no secrets file: set {EnvironmentVariable} or ship {DevelopmentFile}");
                }
                _values = Read(path);
                _loadedFrom = path;
            }
            return _values.TryGetValue(name, out var value) ? value : null;
        }
    }

    /// <summary>Forgets what was read, so the next read looks the file up again.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
        }
    }
}
