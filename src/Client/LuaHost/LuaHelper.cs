/*
 * Gives callers static access to the Lua environment held by LuaCore, plus a duration formatter
 * that is independent of it. Execute and GC look up the current host on each call and keep no
 * reference, so they follow a host that is replaced and leave Lua alone when there is none.
 * GetTimeString works from its arguments only, going from days down to milliseconds.
 */
using System.Globalization;
using Framework.Utilities;

namespace LuaHost;

/// <summary>Script utilities: run Lua text on the host, collect the Lua heap, format a duration.</summary>
public static class LuaHelper
{
    /// <summary>Runs Lua text on the current host (errors logged, null returned); without a host, a warning and null.</summary>
    public static object?[]? Execute(string luaCommand)
    {
        var host = LuaCore.HaveInstance() ? LuaCore.Instance.luaInstance : null;
        if (host is null)
        {
            LogHelper.W("Game is Playing => Quil has no instance");
            return null;
        }
        return host.SafeDoString(luaCommand);
    }

    public static void GC()
    {
        // HaveInstance is asked before Instance is read; a missing core, host or environment ends
        // as null, which makes the call a no-op.
        var env = LuaCore.HaveInstance() ? LuaCore.Instance.luaInstance?.Env : null;
        if (env is not null && !env.IsDisposed)
        {
            env.FullGc();
        }
    }

    /// <summary>Replaces %dd/%d, %hh/%h, %mm/%m, %ss/%s and %ms by parts of a duration; the largest unit present carries the rest.</summary>
    public static string GetTimeString(string format, int seconds)
    {
        int d = seconds / 86400;
        int h = seconds / 3600;
        int m = seconds / 60;
        int s = seconds;
        // Widened before multiplying, because an int product would overflow above 2147483 seconds.
        long milli = (long)seconds * 1000;
        string text = format;
        // The two-letter mark is tested first because %dd also contains %d, and the short
        // replacement would leave a stray d behind.
        if (text.Contains("%dd", StringComparison.Ordinal))
        {
            // 863999 is the last second of day 9, so day counts 0 to 9 get the leading zero.
            text = text.Replace("%dd", (seconds <= 863999 ? "0" : "") + Num(d), StringComparison.Ordinal);
            h %= 24;
        }
        else if (text.Contains("%d", StringComparison.Ordinal))
        {
            text = text.Replace("%d", Num(d), StringComparison.Ordinal);
            h %= 24;
        }
        if (text.Contains("%hh", StringComparison.Ordinal))
        {
            text = text.Replace("%hh", Padded(h), StringComparison.Ordinal);
            m %= 60;
        }
        else if (text.Contains("%h", StringComparison.Ordinal))
        {
            text = text.Replace("%h", Num(h), StringComparison.Ordinal);
            m %= 60;
        }
        // Minutes have lost their whole hours only if an hour mark was found: 3725 seconds give
        // 62:05 with %mm:%ss, but 01:02:05 with %hh:%mm:%ss.
        if (text.Contains("%mm", StringComparison.Ordinal))
        {
            text = text.Replace("%mm", Padded(m), StringComparison.Ordinal);
            s %= 60;
        }
        else if (text.Contains("%m", StringComparison.Ordinal))
        {
            text = text.Replace("%m", Num(m), StringComparison.Ordinal);
            s %= 60;
        }
        if (text.Contains("%ss", StringComparison.Ordinal))
        {
            text = text.Replace("%ss", Padded(s), StringComparison.Ordinal);
            milli %= 1000;
        }
        else if (text.Contains("%s", StringComparison.Ordinal))
        {
            text = text.Replace("%s", Num(s), StringComparison.Ordinal);
            milli %= 1000;
        }
        if (text.Contains("ms", StringComparison.Ordinal))
        {
            text = text.Replace("%ms", milli.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        return text;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Padded(int value) => (value <= 9 ? "0" : "") + Num(value);
}
