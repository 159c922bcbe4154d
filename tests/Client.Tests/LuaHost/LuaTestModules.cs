/*
 * Generates Lua modules whose functions print a line per call, and parses those lines back out of
 * a game's log. The printed format in Recording and the parsing in Calls must change together.
 */
using System.Text;
using LuaHost;

namespace Client.Tests.LuaHost;

/// <summary>"Application" modules for tests: each function logs its call with the frame and its argument.</summary>
internal static class LuaTestModules
{
    /// <summary>
    /// Leaves out the function named by missing. The body is placed after the generated functions
    /// and before the return, so it can wrap or replace them.
    /// </summary>
    public static string Recording(string? missing = null, string body = "")
    {
        var lua = new StringBuilder("local A = {}\n");
        foreach (string name in LuaInstance.FunctionNames)
        {
            if (name != missing)
            {
                lua.Append("function A.").Append(name).Append("(arg) print('call ").Append(name)
                    .Append(" ' .. Time.frameCount .. ' ' .. tostring(arg)) end\n");
            }
        }
        lua.Append(body).Append("\nreturn A\n");
        return lua.ToString();
    }

    /// <summary>The recorded calls in order: name, frame and argument text.</summary>
    public static List<(string Name, int Frame, string Arg)> Calls(HeadlessGame game)
    {
        var calls = new List<(string, int, string)>();
        foreach (var (_, message) in game.Log.Lines)
        {
            if (message.StartsWith("[Lua] call ", StringComparison.Ordinal))
            {
                // "[Lua] call Init 12 nil" becomes ("Init", 12, "nil"). An argument containing
                // spaces would be cut at the first one.
                var parts = message["[Lua] call ".Length..].Split(' ');
                calls.Add((parts[0], int.Parse(parts[1]), parts[2]));
            }
        }
        return calls;
    }

    public static int Count(HeadlessGame game, string name) => Calls(game).Count(c => c.Name == name);
}
