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

    /// <summary>Calls the function with an integer; its first result as Lua truth (false when unbound).</summary>
    public bool CallBool(int a) => Values(1, a, 0, 0, -1, true, out _);

    public bool CallBool(int a, int b) => Values(2, a, b, 0, -1, true, out _);

    public bool CallBool(int a, int b, int c) => Values(3, a, b, c, -1, true, out _);

    /// <summary>Calls the function with an integer; its first result as an integer (0 when unbound or no number).</summary>
    public int CallInt(int a)
    {
        Values(1, a, 0, 0, -1, true, out double number);
        return double.IsFinite(number) ? (int)Math.Clamp(number, int.MinValue, int.MaxValue) : 0;
    }

    public void Call(int a) => Values(1, a, 0, 0, -1, false, out _);

    public void Call(int a, int b) => Values(2, a, b, 0, -1, false, out _);

    public void Call(int a, int b, bool c) => Values(2, a, b, 0, c ? 1 : 0, false, out _);

    private bool Values(int integers, long a, long b, long c, int flag, bool wantResult, out double number)
    {
        number = 0;
        if (!IsBound)
        {
            return false;
        }
        _env.InvokeValues(_reference, integers, a, b, c, flag, wantResult, out bool truth, out number);
        return truth;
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
