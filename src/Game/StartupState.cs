using Framework.Loading;
using LuaHost;

namespace Game;

/// <summary>How far the game's start-up has come, read without creating any singleton.</summary>
public static class StartupState
{
    /// <summary>The scripts' "Startup2" has run in the current Lua environment.</summary>
    public static bool ScriptsStarted => LuaCore.HaveInstance() && LuaCore.Instance.luaInstance is { IsStartUp: true };

    /// <summary>The scripts have started and the loading screen's sequence is over.</summary>
    public static bool Done => ScriptsStarted && LoadingManager.HaveInstance() && !LoadingManager.Instance.IsLoading;
}
