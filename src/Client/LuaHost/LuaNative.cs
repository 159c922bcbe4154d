using System.Runtime.InteropServices;

namespace LuaHost;

/// <summary>
/// The few entry points of the Lua library that the host needs in their raw form: the allocator hooks, and string
/// access by pointer so that scanning a script's string copies nothing.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    [LibraryImport(Library, EntryPoint = "lua_getallocf")]
    internal static partial IntPtr GetAllocF(IntPtr state, IntPtr* userData);

    [LibraryImport(Library, EntryPoint = "lua_setallocf")]
    internal static partial void SetAllocF(IntPtr state, IntPtr function, IntPtr userData);

    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    internal static partial byte* ToLString(IntPtr state, int index, nuint* length);

    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    internal static partial byte* PushLString(IntPtr state, byte* text, nuint length);

    [LibraryImport(Library, EntryPoint = "lua_sethook")]
    internal static partial void SetHook(IntPtr state, IntPtr function, int mask, int count);

    [LibraryImport(Library, EntryPoint = "lua_gethook")]
    internal static partial IntPtr GetHook(IntPtr state);

    [LibraryImport(Library, EntryPoint = "lua_tothread")]
    internal static partial IntPtr ToThread(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_gc")]
    internal static partial int Gc(IntPtr state, int what, int argument);

    /// <summary>The string (or number, converted in place) at the index as a span over Lua's own bytes; false for other values.</summary>
    internal static bool TryGetBytes(IntPtr state, int index, out ReadOnlySpan<byte> bytes)
    {
        nuint length;
        byte* text = ToLString(state, index, &length);
        if (text == null)
        {
            bytes = default;
            return false;
        }
        bytes = new ReadOnlySpan<byte>(text, checked((int)length));
        return true;
    }

    internal static void PushBytes(IntPtr state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* text = bytes)
        {
            PushLString(state, text, (nuint)bytes.Length);
        }
    }
}

/// <summary>
/// Calls on the per-frame path that neither allocate nor run Lua code, so they may skip the runtime's thread
/// transition. Nothing that can call back into C# (a call, a metamethod, a collection step) may be declared here.
/// </summary>
internal static unsafe partial class LuaNativeFast
{
    private const string Library = "lua54";

    internal const int RegistryIndex = -1001000;

    [LibraryImport(Library, EntryPoint = "lua_rawgeti")]
    [SuppressGCTransition]
    internal static partial int RawGetI(IntPtr state, int index, long n);

    [LibraryImport(Library, EntryPoint = "lua_pushboolean")]
    [SuppressGCTransition]
    internal static partial void PushBoolean(IntPtr state, int value);

    [LibraryImport(Library, EntryPoint = "lua_tocfunction")]
    [SuppressGCTransition]
    internal static partial IntPtr ToCFunction(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_gettop")]
    [SuppressGCTransition]
    internal static partial int GetTop(IntPtr state);
}
