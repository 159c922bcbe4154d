/*
 * Sends values through the binding in both directions and compares them with what was sent.
 * MarshallingProbe is the exposed C# side: scripts append to its static lists through See and
 * Echo, and register a function through Listen that C# calls back. That state is shared, so a test
 * calls Ensure first, clears the list it reads and registers its own listener. Repeated,
 * alternating and nested calls are used because a reused string, argument array or box would then
 * show a stale value.
 */
using LuaHost;
using LuaHost.Binding;

namespace Client.Tests.LuaHost;

/// <summary>
/// Values crossing between scripts and C# while the binding reuses what it can: strings read again, argument arrays
/// and the boxes of small numbers and booleans. Every value must arrive as it was sent, however often and in
/// whatever order.
/// </summary>
public class ScriptMarshallingTests
{
    [Fact]
    public void Strings_from_a_script_arrive_intact_when_many_of_one_length_share_and_replace_each_others_places()
    {
        MarshallingProbe.Ensure();
        using var env = new LuaEnv();
        MarshallingProbe.Seen.Clear();
        // far more strings than places to keep them, of one length and differing in one byte, then all again
        // backwards, then text that is not ASCII, the longest kept length and one byte more, numbers and the empty string
        env.DoString($$"""
            for pass = 1, 2 do
              for i = 1, 6000 do
                local n = pass == 1 and i or 6001 - i
                MarshallingProbe.See(string.format("row%05d", n))
              end
            end
            MarshallingProbe.See("Łódź ✓")
            MarshallingProbe.See("سلام")
            MarshallingProbe.See(string.rep("x", {{ScriptStrings.MaxCachedBytes}}))
            MarshallingProbe.See(string.rep("x", {{ScriptStrings.MaxCachedBytes + 1}}))
            MarshallingProbe.See(string.rep("x", {{ScriptStrings.MaxCachedBytes - 1}}) .. "y")
            MarshallingProbe.See(42)
            MarshallingProbe.See(2.5)
            MarshallingProbe.See("")
            MarshallingProbe.See("row00001")
            """);

        // Rebuilds the script's calls in order: 2 * 6000 rows and nine extra values, 12,009 in
        // all. Comparing whole lists catches a wrong string, a lost call and a swapped pair alike.
        var expected = new List<string>();
        for (int pass = 1; pass <= 2; pass++)
        {
            for (int i = 1; i <= 6000; i++)
            {
                expected.Add($"row{(pass == 1 ? i : 6001 - i):00000}");
            }
        }
        // See takes a string, so the Lua numbers 42 and 2.5 must arrive as their text. The two
        // strings of MaxCachedBytes differ only in the last character, so a comparison that
        // stopped early would confuse them.
        expected.AddRange([
            "Łódź ✓", "سلام", new string('x', ScriptStrings.MaxCachedBytes), new string('x', ScriptStrings.MaxCachedBytes + 1),
            new string('x', ScriptStrings.MaxCachedBytes - 1) + "y", "42", "2.5", "", "row00001",
        ]);
        Assert.Equal(expected, MarshallingProbe.Seen);
    }

    [Fact]
    public void A_member_named_by_a_string_the_script_built_is_found_like_a_literal_one()
    {
        MarshallingProbe.Ensure();
        using var env = new LuaEnv();
        MarshallingProbe.Seen.Clear();
        // The name is joined at run time and used as an index, so member lookup has to go by the
        // string's content.
        env.DoString("""
            local name = "Se" .. "e"
            MarshallingProbe[name]("built")
            MarshallingProbe.See("literal")
            """);

        Assert.Equal(["built", "literal"], MarshallingProbe.Seen);
    }

    /// <summary>
    /// Covers zero, negatives, both ends of int and both sides of 4096, so that small and large
    /// values take the same round trip.
    /// </summary>
    public static TheoryData<int, bool> Numbers => new()
    {
        { 0, false }, { 1, true }, { 4095, true }, { 4096, false }, { -1, true }, { int.MinValue, false }, { int.MaxValue, true },
    };

    [Theory, MemberData(nameof(Numbers))]
    public void Numbers_and_booleans_reach_a_script_callback_and_come_back_to_CSharp_as_they_were(int number, bool flag)
    {
        MarshallingProbe.Ensure();
        using var env = new LuaEnv();
        env.DoString("""
            MarshallingProbe.Listen(function(n, b, s)
              MarshallingProbe.Echo(n, b, s)
            end)
            """);
        // Cleared after the script has registered its listener and before the first call, so the
        // list holds only this case's six echoes.
        MarshallingProbe.Echoed.Clear();

        for (int k = 0; k < 3; k++)
        {
            MarshallingProbe.Listener!(number, flag, "k" + k);
            // Alternates with the call above so that no two neighbouring calls share an argument:
            // number ^ 1 flips the lowest bit (4095 becomes 4094, 4096 becomes 4097, -1 becomes
            // -2) and the flag is inverted.
            MarshallingProbe.Listener!(number ^ 1, !flag, "other");
        }

        var sent = new List<(int, bool, string)>();
        for (int k = 0; k < 3; k++)
        {
            sent.Add((number, flag, "k" + k));
            sent.Add((number ^ 1, !flag, "other"));
        }
        Assert.Equal(sent, MarshallingProbe.Echoed);
    }

    [Fact]
    public void A_callback_called_again_from_inside_itself_gives_each_call_its_own_arguments()
    {
        MarshallingProbe.Ensure();
        using var env = new LuaEnv();
        // Echo comes after the nested Call on purpose: if the inner call overwrote the outer one's
        // arguments, the outer echo would report the inner values. The deepest call therefore
        // echoes first, with n = 0 and three "<" added.
        env.DoString("""
            MarshallingProbe.Listen(function(n, b, s)
              if n > 0 then
                MarshallingProbe.Call(n - 1, not b, s .. "<")
              end
              MarshallingProbe.Echo(n, b, s)
            end)
            """);
        MarshallingProbe.Echoed.Clear();

        MarshallingProbe.Listener!(3, true, "");

        Assert.Equal([(0, false, "<<<"), (1, true, "<<"), (2, false, "<"), (3, true, "")], MarshallingProbe.Echoed);
    }

    [Fact]
    public void A_method_called_again_from_a_callback_it_runs_returns_each_calls_own_out_value()
    {
        MarshallingProbe.Ensure();
        using var env = new LuaEnv();
        // The out parameter reaches Lua as a second return value, after the bool. ok and result
        // are globals here so that C# can read result from the environment afterwards.
        env.DoString("""
            local function inner(d)
              if d == 0 then
                return 0
              end
              local ok, r = MarshallingProbe.Nested(d - 1, inner)
              return r
            end
            ok, result = MarshallingProbe.Nested(3, inner)
            """);

        // 3 * 10 + (2 * 10 + (1 * 10 + 0))
        Assert.Equal(60L, Convert.ToInt64(env.Lua["result"]));
    }
}

/// <summary>An exposed type that records what scripts send and calls a script back with chosen values.</summary>
public static class MarshallingProbe
{
    /// <summary>
    /// Runs once, before the first use of a static member, and exposes the type so that scripts can
    /// name it.
    /// </summary>
    static MarshallingProbe()
    {
        ScriptTypes.Expose(typeof(MarshallingProbe));
    }

    /// <summary>
    /// Empty on purpose: calling it is enough to trigger the static constructor, which must happen
    /// before a script mentions MarshallingProbe.
    /// </summary>
    public static void Ensure()
    {
    }

    public static List<string> Seen { get; } = [];

    public static List<(int, bool, string)> Echoed { get; } = [];

    /// <summary>
    /// Null until a script calls Listen, and it keeps the last function given, even one from an
    /// earlier test's environment; register a new one before using Call or invoking it.
    /// </summary>
    public static Action<int, bool, string>? Listener { get; private set; }

    public static void See(string text) => Seen.Add(text);

    public static void Listen(Action<int, bool, string> listener) => Listener = listener;

    public static void Call(int number, bool flag, string text) => Listener!(number, flag, text);

    public static void Echo(int number, bool flag, string text) => Echoed.Add((number, flag, text));

    public static bool Nested(int depth, Func<int, int> inner, out int result)
    {
        // inner runs before result is assigned and may enter Nested again, so several calls can be
        // waiting at once, each with its own out value.
        result = depth * 10 + inner(depth);
        return true;
    }
}
