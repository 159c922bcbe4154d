using System.Text.Json.Serialization;

namespace Backend.Settings;

/// <summary>The API secret fields of the settings file; the other keys in it belong to the game.</summary>
internal sealed class SecretsEntries
{
    [JsonPropertyName("API_Server_Secret_Release")]
    public string? Release { get; set; }

    [JsonPropertyName("API_Server_Secret_Beta")]
    public string? Beta { get; set; }
}
