using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Framework.Utilities;
using Plinthar.Core;
using Plinthar.Service;

namespace LuaHost;

/// <summary>
/// Installs the run-time keys at start-up (their values come from the local secrets settings, never from the
/// program) and registers the observer that adds the script loader to every new Lua environment.
/// </summary>
public static class RuntimeHelper
{
    /// <summary>The observer-centre code that carries a newly created Lua environment.</summary>
    public const int LuaEnvironmentCreated = 1;

    private static readonly Action<object?> AddScriptLoader = static env => (env as LuaEnv)?.AddLoader(JSCLoader.LoadJS);
    private static ObserverHandler? _observer;

    /// <summary>Called once, when the entry component wakes, before any Lua environment exists.</summary>
    public static void Init()
    {
        PlintharSecrets secrets;
        try
        {
            secrets = PlintharSecrets.Instance;
        }
        catch (PlintharConfigException ex)
        {
            EngineLog.Error("[Lua] the secrets settings cannot be read, scripts will not load: " + ex.Message);
            return;
        }
        InstallFrameworkKeys(secrets);
        InstallScriptKey(secrets);
        // one observer serves every later environment, restarts included
        _observer ??= NotificationCenter.Instance.Observe(LuaEnvironmentCreated, AddScriptLoader);
    }

    private static void InstallFrameworkKeys(PlintharSecrets secrets)
    {
        AssetBundleManager.TextKey = secrets.AssetKey;
        try
        {
            var config = PlintharConfig.Instance;
            config.EncryptKey = secrets.EncryptKey;
            config.APIServerSecret = config.version == PlintharConfig.VersionStatus.RELEASE
                ? secrets.API_Server_Secret_Release
                : secrets.API_Server_Secret_Beta;
        }
        catch (PlintharConfigException ex)
        {
            EngineLog.Error("[Lua] the framework configuration is missing, its keys are not installed: " + ex.Message);
        }
    }

    private static void InstallScriptKey(PlintharSecrets secrets)
    {
        string? key = secrets.ScriptKey;
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Error("[Lua] the secrets settings (" + secrets.SourcePath + ") have no " + PlintharSecrets.ScriptKey_Name + ", scripts will not load");
            return;
        }
        ServiceCorvelle.InitFilePath(key);
    }
}
