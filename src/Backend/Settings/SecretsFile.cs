using System.Text.Json;

namespace Backend.Settings;

/// <summary>Reads the API secrets from the settings file shared with the game; no secret is built into the program.</summary>
public static class SecretsFile
{
    public const string PathVariable = "PLINTHAR_SECRETS_FILE";
    public const string DevelopmentFile = "Settings/secrets.dev.json";

    private const int MaxFileBytes = 64 * 1024;

    /// <summary>The settings file in force: the variable's path, else the user's config folder, else the development file beside the program.</summary>
    public static string Locate()
    {
        string? fromVariable = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrEmpty(fromVariable))
        {
            // a named file that is missing is an error, not a reason to fall back to development values
            return fromVariable;
        }

        string? configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome))
        {
            configHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        string user = Path.Combine(configHome, "plinthar", "secrets.json");
        return File.Exists(user) ? user : Path.Combine(AppContext.BaseDirectory, DevelopmentFile);
    }

    /// <summary>The API secret of <paramref name="channel"/> from <paramref name="path"/>, checked to be usable as a cipher key.</summary>
    public static string ReadApiSecret(string path, BackendChannel channel)
    {
        if (!File.Exists(path))
        {
            throw new InvalidOperationException($"Secrets file not found: {path}");
        }

        if (new FileInfo(path).Length > MaxFileBytes)
        {
            throw new InvalidOperationException($"Secrets file is too large: {path}");
        }

        SecretsEntries? entries;
        try
        {
            entries = JsonSerializer.Deserialize<SecretsEntries>(File.ReadAllText(path));
        }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"Secrets file is not valid JSON: {path} ({ex.Message})");
        }

        string? secret = channel == BackendChannel.Release ? entries?.Release : entries?.Beta;
        string field = channel == BackendChannel.Release ? "API_Server_Secret_Release" : "API_Server_Secret_Beta";
        return CheckSecret(secret, $"{field} in {path}");
    }

    /// <summary>Refuses a secret that is empty (the cipher needs a key byte) or not printable ASCII.</summary>
    public static string CheckSecret(string? secret, string source)
    {
        if (string.IsNullOrEmpty(secret))
        {
            throw new InvalidOperationException($"The API secret is empty: {source}");
        }

        foreach (char c in secret)
        {
            if (c is < '!' or > '~' or ';')
            {
                throw new InvalidOperationException($"The API secret must be printable ASCII without ';': {source}");
            }
        }

        return secret;
    }
}
