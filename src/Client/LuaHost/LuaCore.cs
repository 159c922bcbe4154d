using Framework.Utilities;
using Plinthar.Core;

namespace LuaHost;

/// <summary>The Lua host: creates the script environment, binds the "Application" module and forwards the life cycle.</summary>
public class LuaCore : SingletonComponent<LuaCore>
{
    private LuaInstance? _luaInstance;

    /// <summary>The current host; null before the first game stage and after a release.</summary>
    public LuaInstance? luaInstance => _luaInstance;

    /// <summary>Creates a new host, builds its environment and runs the module's "Init".</summary>
    public void Init()
    {
        var instance = new LuaInstance();
        _luaInstance = instance;
        instance.InitEnvironment();
        instance.InitGame();
    }

    public void StartUp1() => _luaInstance?.Startup1();

    public void StartUp2() => _luaInstance?.Startup2();

    public void OnLogin() => _luaInstance?.OnLogin();

    /// <summary>Runs the scripts' Release and gives the environment up; a failing script Release is reported, and the restart goes on.</summary>
    public void Release()
    {
        var instance = _luaInstance;
        _luaInstance = null;
        if (instance is null)
        {
            return;
        }
        try
        {
            instance.Release();
        }
        catch (LuaScriptError ex)
        {
            LogHelper.E("[Lua] Release failed: " + ex.Message + "\n " + ex.LuaStackTrace);
        }
    }

    protected override void Update() => _luaInstance?.Update();

    protected override void FixedUpdate() => _luaInstance?.FixedUpdate();

    protected override void OnApplicationPause(bool paused) => _luaInstance?.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool focus) => _luaInstance?.OnApplicationFocus(focus);

    protected override void OnApplicationQuit() => _luaInstance?.OnApplicationQuit();
}
