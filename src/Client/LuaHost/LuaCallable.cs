namespace LuaHost;

/// <summary>A Lua function bound once by reference, so that calling it each frame needs no lookup and no allocation.</summary>
public sealed class LuaCallable
{
    private readonly LuaEnv _env;
    private int _reference;

    internal LuaCallable(LuaEnv env, int reference)
    {
        _env = env;
        _reference = reference;
    }

    public bool IsBound => _reference != 0 && !_env.IsDisposed;

    /// <summary>Calls the function; a Lua error comes back as <see cref="LuaScriptError"/>.</summary>
    public void Call()
    {
        if (IsBound)
        {
            _env.Invoke(_reference, 0, false);
        }
    }

    public void Call(bool argument)
    {
        if (IsBound)
        {
            _env.Invoke(_reference, 1, argument);
        }
    }

    internal void Release()
    {
        if (_reference != 0)
        {
            _env.Unref(_reference);
            _reference = 0;
        }
    }
}
