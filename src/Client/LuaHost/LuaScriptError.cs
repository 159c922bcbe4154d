namespace LuaHost;

/// <summary>An error raised in a Lua environment: the error's message, with the Lua stack trace where it was raised.</summary>
public sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message, string? luaStackTrace, Exception? inner = null)
        : base(message, inner)
    {
        LuaStackTrace = luaStackTrace ?? "";
    }

    /// <summary>The Lua traceback taken where the error was raised; empty for errors found while compiling.</summary>
    public string LuaStackTrace { get; }

    public override string StackTrace => LuaStackTrace.Length > 0 ? LuaStackTrace : base.StackTrace ?? "";
}
