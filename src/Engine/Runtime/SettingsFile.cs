using System.Text.Json;

namespace Engine;

/// <summary>
/// The local settings file that holds keys and secrets, found in this order: the path in PLINTHAR_SECRETS_FILE, the
/// user's config folder (plinthar/secrets.json), then Settings/secrets.dev.json beside the program (development values).
/// </summary>
public static class SettingsFile
{
    public const string EnvironmentVariable = "PLINTHAR_SECRETS_FILE";

    public static string? Locate(string baseDirectory)
    {
        string? fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return File.Exists(fromEnv) ? fromEnv : null;
        }
        string user = Path.Combine(UserPaths.DefaultConfigDirectory("plinthar"), "secrets.json");
        if (File.Exists(user))
        {
            return user;
        }
        string dev = Path.Combine(baseDirectory, "Settings", "secrets.dev.json");
        return File.Exists(dev) ? dev : null;
    }

    /// <summary>A text value of the settings file, or null when the file or the value is missing or unreadable.</summary>
    public static string? ReadString(string key, string? baseDirectory = null)
    {
        string? file = Locate(baseDirectory ?? AppContext.BaseDirectory);
        if (file is null)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
