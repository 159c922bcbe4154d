using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Assets;

namespace Plinthar.Core;

/// <summary>
/// The framework configuration: the release and beta backends with their URLs, secrets and time-outs, the resource
/// server, the string-protection key, links and build flags. <see cref="version"/> selects the active backend. The
/// settings come from the built-in resource "Config/PlintharConfig"; the secrets and the key come from the secrets
/// settings file (<see cref="PlintharSecrets"/>), never from the resource.
/// </summary>
public class PlintharConfig
{
    public const string ResPath = "Config/PlintharConfig";

    private static PlintharConfig? _instance;

    /// <summary>Which backend the build talks to.</summary>
    public enum VersionStatus
    {
        RELEASE = 0,
        DEBUG = 1,
    }

    public VersionStatus version = VersionStatus.DEBUG;
    public string? API_Config_Class_Name;
    public string? API_Server_URL_Release;
    [JsonIgnore]
    public string? API_Server_Secret_Release;
    public int API_Server_Timeout_Release = 15;
    public string? API_Server_URL_Beta;
    [JsonIgnore]
    public string? API_Server_Secret_Beta;
    public int API_Server_Timeout_Beta = 15;
    public string? Res_Server_URL_Release;
    public string? Res_Server_URL_Beta;
    [JsonIgnore]
    public string? EncryptKey;
    public bool AndroidKeyStoreUseConfiguration;
    public string AndroidKeyStorePath = string.Empty;
    // signing passwords belong to the packaging tools, never to the running game
    [JsonIgnore]
    public string AndroidKeyStorePass = string.Empty;
    public string AndroidKeyStoreAlias = string.Empty;
    [JsonIgnore]
    public string AndroidKeyStoreAliasPass = string.Empty;
    public bool kUserPermissionLoginToken = true;
    public bool kUserPermissionBasicInfo = true;
    public bool kUserPermissionPublish;
    public bool kUserPermissionFriendList;
    public bool iOSAddPushNotification;
    public bool iOSAddSignInWithApple;
    public string UPDATE_URL = string.Empty;
    public string EMAIL_URL = string.Empty;
    public string PrivacyPolicyURL = string.Empty;
    public string TermofUseURL = string.Empty;
    public bool DebugBuildAppBundle;
    public bool ReleaseBuildAppBundle;

    /// <summary>The loaded configuration with its secrets; throws a clear error when the asset or the secrets are missing.</summary>
    public static PlintharConfig Instance => _instance ??= Load();

    public string? APIServerURL => version == VersionStatus.RELEASE ? API_Server_URL_Release : API_Server_URL_Beta;

    public string? APIServerSecret
    {
        get => version == VersionStatus.RELEASE ? API_Server_Secret_Release : API_Server_Secret_Beta;
        set
        {
            if (version == VersionStatus.RELEASE)
            {
                API_Server_Secret_Release = value;
            }
            else
            {
                API_Server_Secret_Beta = value;
            }
        }
    }

    public int APIServerTimeout => version == VersionStatus.RELEASE ? API_Server_Timeout_Release : API_Server_Timeout_Beta;

    public string? ResServerURL => version == VersionStatus.RELEASE ? Res_Server_URL_Release : Res_Server_URL_Beta;

    public bool BuildAppBundle => version == VersionStatus.RELEASE ? ReleaseBuildAppBundle : DebugBuildAppBundle;

    /// <summary>
    /// Stops start-up early with a clear message rather than failing later in the transport or the string protection:
    /// the asset must exist, the active API secret must be non-empty ASCII and the key must be 16, 24 or 32 bytes.
    /// </summary>
    public static void CheckAtStartup()
    {
        string? problem = Problem(Instance);
        if (problem is not null)
        {
            throw new PlintharConfigException(problem);
        }
    }

    /// <summary>What makes a configuration unusable, or null when it is fine.</summary>
    public static string? Problem(PlintharConfig config)
    {
        string secretName = config.version == VersionStatus.RELEASE ? PlintharSecrets.API_Server_Secret_Release_Name : PlintharSecrets.API_Server_Secret_Beta_Name;
        string? secret = config.APIServerSecret;
        if (string.IsNullOrEmpty(secret))
        {
            return $"The active API secret is empty: set {secretName} in the secrets settings file.";
        }
        if (!Ascii.IsValid(secret))
        {
            return $"The active API secret ({secretName}) must be ASCII text.";
        }
        int keyBytes = Encoding.UTF8.GetByteCount(config.EncryptKey ?? string.Empty);
        if (keyBytes is not (16 or 24 or 32))
        {
            return $"{PlintharSecrets.EncryptKey_Name} has {keyBytes} bytes; the string protection needs 16, 24 or 32.";
        }
        return null;
    }

    /// <summary>Reads the settings of the configuration asset; secrets in it are ignored.</summary>
    public static PlintharConfig Parse(byte[] json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, PlintharConfigJson.Default.PlintharConfig) ?? throw new PlintharConfigException($"\"{ResPath}\" is empty.");
        }
        catch (JsonException ex)
        {
            throw new PlintharConfigException($"\"{ResPath}\" is not a valid configuration: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Readies the readers of the framework and service configurations on a worker: their first use runs much code
    /// for the first time, which the start then need not wait for.
    /// </summary>
    public static void WarmReaders() => Task.Run(static () =>
    {
        try
        {
            JsonSerializer.Deserialize("{}"u8, PlintharConfigJson.Default.PlintharConfig);
            JsonSerializer.Deserialize("{}"u8, Service.Config.ServiceConfigJson.Default.ServiceConfig);
        }
        catch (JsonException)
        {
            // the real reads report anything wrong with the readers
        }
    });

    /// <summary>Takes the API secrets and the key from the secrets settings file.</summary>
    public void ApplySecrets(PlintharSecrets secrets)
    {
        API_Server_Secret_Release = secrets.API_Server_Secret_Release;
        API_Server_Secret_Beta = secrets.API_Server_Secret_Beta;
        EncryptKey = secrets.EncryptKey;
    }

    /// <summary>Replaces the process's configuration (tools and tests that bring their own).</summary>
    public static void Install(PlintharConfig? config) => _instance = config;

    private static PlintharConfig Load()
    {
        var asset = EngineRuntime.Current.Resources.Load<TextAsset>(ResPath)
            ?? throw new PlintharConfigException($"The framework configuration \"{ResPath}\" is missing from the built-in resources.");
        var config = Parse(asset.Bytes);
        config.ApplySecrets(PlintharSecrets.Instance);
        return config;
    }
}
