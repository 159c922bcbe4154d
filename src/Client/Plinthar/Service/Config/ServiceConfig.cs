using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Plinthar.Core;

namespace Plinthar.Service.Config;

/// <summary>
/// The service configuration: one section per outside SDK, read once from the protected text resource
/// "Config/ServiceConfig" (string protection, then JSON). <see cref="Init"/> registers the sections in use, in a
/// fixed order, which becomes the order the adapters are made and tracking reaches them.
/// </summary>
public class ServiceConfig
{
    public const string ResPath = "Config/ServiceConfig";

    private static ServiceConfig? _instance;

    public ServiceConfigAdmob? Admob;
    public ServiceConfigAdjust? Adjust;
    public ServiceConfigAppsFlyer? AppsFlyer;
    public ServiceConfigVomaSDK? VomaSDK;
    public ServiceConfigAIHelp? AIHelp;
    public ServiceConfigTA? TA;
    public ServiceConfigFirebase? Firebase;
    public ServiceConfigFacebook? Facebook;
    public ServiceConfigMax? Max;
    public ServiceConfigRovoSDK? RovoSDK;
    public ServiceConfigApt? Apt;

    /// <summary>The sections in use by name, in registration order.</summary>
    [JsonIgnore]
    public readonly OrderedDictionary<string, ServiceConfigBase> Configs = new(StringComparer.Ordinal);

    /// <summary>
    /// The configuration, loaded on first use and kept; while none could be read, every use tries again. A text that
    /// does not decipher or read as JSON throws here, for the caller to report.
    /// </summary>
    public static ServiceConfig? Instance => _instance ??= Load();

    /// <summary>None when the resource is missing or empty; throws when its text does not decipher or read as JSON.</summary>
    public static ServiceConfig? Load()
    {
        var asset = EngineRuntime.Current.Resources.Load<TextAsset>(ResPath);
        if (asset is null || string.IsNullOrEmpty(asset.Text))
        {
            return null;
        }
        return Parse(UtilsEncryption.DecodeString(asset.Text));
    }

    /// <summary>Reads deciphered configuration text; missing members keep each record's defaults.</summary>
    public static ServiceConfig? Parse(string? json) =>
        string.IsNullOrEmpty(json) ? null : JsonSerializer.Deserialize(json, ServiceConfigJson.Default.ServiceConfig);

    /// <summary>Registers the sections in use in the fixed order.</summary>
    public void Init()
    {
        _initConfig(Admob);
        _initConfig(Adjust);
        _initConfig(AppsFlyer);
        _initConfig(VomaSDK);
        _initConfig(AIHelp);
        _initConfig(TA);
        _initConfig(Firebase);
        _initConfig(Facebook);
        _initConfig(Max);
        _initConfig(RovoSDK);
        _initConfig(Apt);
    }

    public void _initConfig(ServiceConfigBase? config)
    {
        if (config is null || !config.isUse)
        {
            return;
        }
        // a bad name must not silently switch off the sections after it: this one is skipped and said so
        if (string.IsNullOrEmpty(config.name))
        {
            Report("a service section of type " + config.GetType().Name + " has no name; it is skipped");
            return;
        }
        if (!Configs.TryAdd(config.name, config))
        {
            Report("two service sections are named \"" + config.name + "\"; the " + config.GetType().Name + " one is skipped");
        }
    }

    /// <summary>Forgets the loaded configuration (tests that bring their own resources).</summary>
    internal static void Reset() => _instance = null;

    private static void Report(string text)
    {
        UtilsLog.E("[ServiceConfig] " + text);
        EngineLog.Error("[ServiceConfig] " + text);
    }
}
