using LuaHost;

namespace Client.Tests.LuaHost;

public class SandboxTests : IDisposable
{
    private readonly HeadlessGame _game = new(withGameMain: false);
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        _game.Dispose();
    }

    public static TheoryData<string> Absent => new()
    {
        "io",                          // no files
        "os.execute",                  // no processes
        "os.remove",
        "os.rename",
        "os.exit",
        "os.getenv",                   // the environment names the secrets file
        "package.loadlib",             // no native libraries
        "package.searchpath",
        "dofile",                      // no loading from the file system
        "loadfile",
        "string.dump",                 // no binary chunks made
        "luanet",                      // no assembly loading or type import
        "import",
        "CLRPackage",
        "debug.getregistry",           // no way around the binding layer
        "debug.getmetatable",
        "debug.setupvalue",
        "debug.sethook",
        "getmetatable(SceneObject('probe'))",
        "package.loaded.io",
    };

    [Theory, MemberData(nameof(Absent))]
    public void A_removed_capability_is_absent(string expression)
    {
        var results = _env.DoString("return " + expression);
        Assert.Null(results[0]);
    }

    public static TheoryData<string> Refused => new()
    {
        "local _ = SceneObject('probe'):GetType()",                  // reflection from any object
        "local _ = typeof(Text).Assembly",                           // a Type answers nothing
        "local _ = typeof(Text):GetMethods()",
        "local _ = SceneObject('probe').Runtime.Resources",          // a type outside the whitelist answers nothing
        "SceneObject('probe').Runtime.Preferences = nil",            // nor takes writes
        "require('io')",                                             // a removed library cannot come back through require
        "require('os').execute('true')",
        "assert(load(string.char(27) .. 'Lua\\84\\0'))()",           // binary chunks are refused
        "assert(load(string.char(27) .. 'Lua\\84\\0', 'x', 'b'))()", // even when binary mode is asked for
        "require('..secret')",                                       // module names map onto the resource index only
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_refused_operation_fails_in_Lua(string statement)
    {
        var results = _env.DoString("return pcall(function() " + statement + " end)");
        Assert.Equal(false, results[0]);
    }

    [Fact]
    public void What_scripts_need_stays_available()
    {
        var results = _env.DoString("""
            local obj = SceneObject('probe')
            local text = obj:AddComponent(typeof(Text))
            text.text = 'hello'
            return type(os.time()), type(debug.traceback()), text.text, obj.Name, load('return 5')(), Vector2(1, 2).Y
            """);
        Assert.Equal(new object?[] { "number", "string", "hello", "probe", 5L, 2.0 }, results);
    }
}
