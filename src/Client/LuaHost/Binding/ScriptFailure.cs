using System.Reflection;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaHost.Binding;

/// <summary>
/// How C# functions that Lua calls report a failure: they never raise a Lua error themselves (that would unwind
/// through their own frame), they return the marker and a message, and the Lua wrapper around them raises it.
/// </summary>
internal static class ScriptFailure
{
    /// <summary>The marker: a light userdata no script can make or change.</summary>
    internal static readonly IntPtr Marker = (IntPtr)0x5C1F;

    /// <summary>Replaces whatever the function pushed by the marker and the message; returns the result count.</summary>
    internal static int Push(LuaState state, int baseTop, string message)
    {
        state.SetTop(baseTop);
        state.PushLightUserData(Marker);
        state.PushString(message);
        return 2;
    }

    /// <summary>
    /// Runs the body of a C# function that Lua calls: inside the environment's managed section (no allocation refused),
    /// with whatever it throws returned as a failure value.
    /// </summary>
    internal static int Guard(IntPtr pointer, string name, Func<LuaState, int> body)
    {
        var state = LuaState.FromIntPtr(pointer);
        var env = LuaEnv.Of(state);
        env?.Memory.EnterManaged();
        try
        {
            return body(state);
        }
        catch (Exception ex)
        {
            return Push(state, 0, name + ": " + Describe(ex));
        }
        finally
        {
            env?.Memory.LeaveManaged();
        }
    }

    /// <summary>The message for an exception thrown by C# code that a script called: its own type and message.</summary>
    internal static string Describe(Exception ex)
    {
        while (ex is TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }
        return ex.GetType().Name + ": " + ex.Message;
    }
}
