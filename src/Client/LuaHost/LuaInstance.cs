/*
 * Hosts the game's Lua scripts and forwards engine events to them. InitEnvironment must come
 * first, since InitGame needs the environment to load the script module and fill the function
 * slots. Startup1, Startup2, the update methods and the application events then just call their
 * slot, and do nothing while it is empty. Script text goes through SafeDoString, which turns
 * errors into null, whereas errors from the slot calls are not caught here. Release empties the
 * slots and drops the environment, after which the event methods are no-ops again.
 */
using Framework.Utilities;
using NLua;

namespace LuaHost;

/// <summary>One Lua environment and the bound entry points of the script module "Application".</summary>
public class LuaInstance
{
    public const string ModuleName = "Application";

    /// <summary>The module's functions, in the order they are bound.</summary>
    public static readonly string[] FunctionNames =
    {
        "Init", "Release", "Startup1", "Startup2", "Update", "FixedUpdate",
        "OnApplicationPause", "OnApplicationFocus", "OnApplicationQuit", "OnLogin",
    };

    private const string LayerName = "NLua";

    private LuaEnv? _env;
    private LuaTable? _luaApp;
    /// <summary>
    /// Decides whether Release calls into the scripts; set only once the Startup2 call has
    /// returned.
    /// </summary>
    private bool _isStartUp;
    private LuaCallable? _initFunc;
    private LuaCallable? _releaseFunc;
    private LuaCallable? _startup1Func;
    private LuaCallable? _startup2Func;
    private LuaCallable? _updateFunc;
    private LuaCallable? _fixedUpdateFunc;
    private LuaCallable? _appPauseFunc;
    private LuaCallable? _appFocusFunc;
    private LuaCallable? _appQuitFunc;
    private LuaCallable? _onLoginFunc;

    public LuaEnv? Env => _env;

    /// <summary>Whether "Startup2" has run (and "Release" has not).</summary>
    public bool IsStartUp => _isStartUp;

    /// <summary>Whether the module's function of that name is bound.</summary>
    public bool IsBound(string name) => Slot(name) is { IsBound: true };

    /// <summary>Builds the environment: built-in modules, then the observers that add loaders to it.</summary>
    public void InitEnvironment()
    {
        Modules.ProtocolSchemas.RegisterOnce();
        LuaWarmUp.Shared.Join();
        var env = new LuaEnv();
        // Stored before the notification, so an observer that goes through Env or SafeDoString
        // already finds the new environment.
        _env = env;
        env.AddBuildin("pb", Modules.LuaPb.Open);
        env.AddBuildin("rapidjson", Modules.LuaRapidJson.Open);
        NotificationCenter.Instance.Notify(RuntimeHelper.LuaEnvironmentCreated, env);
    }

    /// <summary>Loads and binds the module "Application" and calls its "Init".</summary>
    public void InitGame()
    {
        // Null means there was no usable environment or the script failed, in which case
        // SafeDoString has already logged the cause.
        var results = LoadScript(ModuleName);
        if (results is null || results.Length == 0)
        {
            throw new InvalidOperationException(ModuleName + " could not be loaded");
        }
        object? first = results[0];
        // Null passes through to the check below, so each case gets its own message. A module that
        // returns nothing ends here, because require then yields true.
        if (first is not null and not LuaTable)
        {
            throw new InvalidCastException(ModuleName + " returned " + first.GetType().Name + ", not a table");
        }
        _luaApp = (LuaTable?)first;
        if (_luaApp is null)
        {
            throw new InvalidOperationException(ModuleName + " is null");
        }
        for (int i = 0; i < FunctionNames.Length; i++)
        {
            // The environment is known to exist, as LoadScript gives null without one. A single
            // missing function aborts the start; slots bound before it stay filled until Release.
            var callable = _env!.GetCallable(_luaApp, FunctionNames[i]);
            if (callable is null)
            {
                throw new InvalidOperationException(ModuleName + "." + FunctionNames[i] + " is null");
            }
            Bind(i, callable);
        }
        // Called only after the whole table is bound, so Init never runs against a partly bound
        // module.
        _initFunc!.Call();
    }

    /// <summary>
    /// Because require caches modules, loading the same name again in this environment returns the
    /// stored value without rerunning the script.
    /// </summary>
    internal object?[]? LoadScript(string scriptName) => SafeDoString("return require('" + scriptName + "')");

    /// <summary>Runs Lua text as the chunk "chunk"; an error is logged with its trace and gives null, never a throw.</summary>
    public object?[]? SafeDoString(string scriptContent)
    {
        var env = _env;
        if (env is null || env.IsDisposed)
        {
            return null;
        }
        try
        {
            return env.DoString(scriptContent, "chunk");
        }
        catch (LuaScriptError ex)
        {
            // Caught apart from other exceptions because only this type carries the Lua stack; the
            // handler below can log just the C# one.
            LogHelper.E(LayerName + " exception : " + ex.Message + "\n " + ex.LuaStackTrace);
        }
        catch (Exception ex)
        {
            LogHelper.E(LayerName + " exception : " + ex.Message + "\n " + ex.StackTrace);
        }
        return null;
    }

    public void Update()
    {
        var env = _env;
        if (env is null)
        {
            return;
        }
        // Ticks even when no update function is bound, and before the script's own update for the
        // frame.
        env.Tick();
        _updateFunc?.Call();
    }

    public void Startup1() => _startup1Func?.Call();

    public void Startup2()
    {
        _startup2Func?.Call();
        // If the script call throws, this line is skipped and Release will not call the scripts'
        // Release function.
        _isStartUp = true;
    }

    public void FixedUpdate() => _fixedUpdateFunc?.Call();

    public void OnApplicationPause(bool paused) => _appPauseFunc?.Call(paused);

    public void OnApplicationFocus(bool focus) => _appFocusFunc?.Call(focus);

    public void OnApplicationQuit() => _appQuitFunc?.Call();

    public void OnLogin() => _onLoginFunc?.Call();

    /// <summary>
    /// Runs the scripts' "Release" if they started, then drops the bindings, every script callback C# still holds,
    /// and the environment itself, and collects. The teardown completes even when "Release" fails.
    /// </summary>
    public void Release()
    {
        try
        {
            if (_isStartUp)
            {
                // Cleared before the call, so a second Release does not run the script function
                // again, even if the first attempt threw.
                _isStartUp = false;
                _releaseFunc?.Call();
            }
        }
        finally
        {
            // The finally block does not swallow an error from the script; it reaches the caller
            // after the teardown. Function handles, the module table and callbacks are let go
            // first, while the environment they belong to still exists.
            for (int i = 0; i < FunctionNames.Length; i++)
            {
                Slot(FunctionNames[i])?.Release();
                Bind(i, null);
            }
            _luaApp?.Dispose();
            _luaApp = null;
            ScriptCallbacks.ReleaseAll();
            var env = _env;
            // Emptied before disposal, so code that reaches this object meanwhile sees no
            // environment instead of one being torn down.
            _env = null;
            env?.Dispose();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>
    /// Gives null both for an unknown name and for a function not bound at present; IsBound treats
    /// the two alike.
    /// </summary>
    private LuaCallable? Slot(string name) => name switch
    {
        "Init" => _initFunc,
        "Release" => _releaseFunc,
        "Startup1" => _startup1Func,
        "Startup2" => _startup2Func,
        "Update" => _updateFunc,
        "FixedUpdate" => _fixedUpdateFunc,
        "OnApplicationPause" => _appPauseFunc,
        "OnApplicationFocus" => _appFocusFunc,
        "OnApplicationQuit" => _appQuitFunc,
        "OnLogin" => _onLoginFunc,
        _ => null,
    };

    /// <summary>
    /// The index is the position in FunctionNames, so 4 is Update. Reordering or extending that
    /// array means changing these cases, and a new name also needs an entry in Slot. Passing null
    /// empties the slot.
    /// </summary>
    private void Bind(int index, LuaCallable? callable)
    {
        switch (index)
        {
            case 0: _initFunc = callable; break;
            case 1: _releaseFunc = callable; break;
            case 2: _startup1Func = callable; break;
            case 3: _startup2Func = callable; break;
            case 4: _updateFunc = callable; break;
            case 5: _fixedUpdateFunc = callable; break;
            case 6: _appPauseFunc = callable; break;
            case 7: _appFocusFunc = callable; break;
            case 8: _appQuitFunc = callable; break;
            case 9: _onLoginFunc = callable; break;
        }
    }
}
