using System.Text;
using LuaState = KeraLua.Lua;

namespace LuaHost.Binding;

/// <summary>
/// Lua strings read as .NET strings. A short string read again (a member name, a text a list cell is given each time
/// its row comes back) is answered with the string made the first time: each thread keeps a small table of recent
/// short strings by the hash of their bytes, and a hit is taken only when the bytes match, so a scrolling list that
/// sets its cells' texts from Lua makes no new strings once its rows have been seen.
/// </summary>
internal static class ScriptStrings
{
    /// <summary>Longer strings are read fresh each time: they are rarely set again byte for byte.</summary>
    internal const int MaxCachedBytes = 64;

    private const int Slots = 4096;

    [ThreadStatic]
    private static Entry?[]? _table;

    /// <summary>The string (or number, converted in place as Lua does) at the index; null for other values.</summary>
    internal static string? Read(LuaState state, int index)
    {
        if (!LuaNative.TryGetBytes(state.Handle, index, out var bytes))
        {
            return null;
        }
        if (bytes.Length == 0)
        {
            return string.Empty;
        }
        if (bytes.Length > MaxCachedBytes)
        {
            return Encoding.UTF8.GetString(bytes);
        }
        var table = _table ??= new Entry?[Slots];
        int slot = (int)((uint)HashCode(bytes) % Slots);
        var entry = table[slot];
        if (entry is not null && bytes.SequenceEqual(entry.Bytes))
        {
            return entry.Text;
        }
        string text = Encoding.UTF8.GetString(bytes);
        if (entry is null)
        {
            table[slot] = new Entry(bytes.ToArray(), text);
        }
        else
        {
            entry.Set(bytes, text);
        }
        return text;
    }

    private static int HashCode(ReadOnlySpan<byte> bytes)
    {
        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }

    private sealed class Entry(byte[] bytes, string text)
    {
        public byte[] Bytes = bytes;

        public string Text = text;

        public void Set(ReadOnlySpan<byte> bytes, string text)
        {
            if (Bytes.Length != bytes.Length)
            {
                Bytes = bytes.ToArray();
            }
            else
            {
                bytes.CopyTo(Bytes);
            }
            Text = text;
        }
    }
}
