using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Service;

namespace LuaHost;

/// <summary>Installs the run-time keys (from the local secrets settings) and the script loader hook at start-up.</summary>
public static class RuntimeHelper
{
    public const string ScriptKeyName = "ScriptKey";

    private static readonly Action<LuaEnv> AddScriptLoader = static env => env.AddLoader(JSCLoader.LoadJS);
    private static bool _observing;

    /// <summary>Called once, when the entry component wakes, before any Lua environment exists.</summary>
    public static void Init()
    {
        InstallScriptKey();
        if (!_observing)
        {
            _observing = true;
            EnvironmentCreated += AddScriptLoader;
        }
    }

    /// <summary>Raised with each new Lua environment, before any script runs in it.</summary>
    internal static event Action<LuaEnv>? EnvironmentCreated;

    internal static void Notify(LuaEnv env) => EnvironmentCreated?.Invoke(env);

    private static void InstallScriptKey()
    {
        string? key;
        try
        {
            key = SecretsFile.Get(ScriptKeyName);
        }
        catch (Exception ex)
        {
            EngineLog.Error("[Lua] the secrets settings cannot be read, scripts will not load: " + ex.Message);
            return;
        }
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Error("[Lua] the secrets settings (" + SecretsFile.LoadedFrom + ") have no " + ScriptKeyName + ", scripts will not load");
            return;
        }
        ServiceCorvelle.InitFilePath(key);
    }
}
