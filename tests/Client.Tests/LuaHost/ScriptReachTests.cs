/*
 * Runs short Lua chunks in a real script environment and compares the first value each one returns
 * with an expected C# value. Each table row is a separate test case, and xUnit builds a new
 * instance of the class for it, so a chunk starts with its own game and Lua environment and sees
 * no globals from another row.
 */
using LuaHost;

namespace Client.Tests.LuaHost;

/// <summary>Script-facing types and members of the landed parts, each called from a Lua chunk in a real environment.</summary>
public class ScriptReachTests : IDisposable
{
    private readonly HeadlessGame _game = new(withGameMain: false);
    /// <summary>
    /// Field initializers run in textual order, so the headless game already exists when the Lua
    /// environment is created.
    /// </summary>
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        // Released in reverse order of creation, so the game is still there while the environment
        // shuts down.
        _env.Dispose();
        _game.Dispose();
    }

    public static TheoryData<string, object> Reach => new()
    {
        { "return ResourceMgr.Exists('Assets/no/such.prefab')", false },
        { "return ResourceMgr.LoadResource('Assets/no/such.png', typeof(Texture), nil) == nil", true },        // the Type overload
        { "return select(2, pcall(ResourceMgr.LoadResource, 'x', typeof(LuaHelper), nil)):find('LuaHelper is not an asset kind') ~= nil", true },
        { "return ResourceMgr.LoadText('Assets/no/such.txt') == nil", true },
        { "return TimeHelper.GetTimestamp() > 1600000000", true },
        { "return CommonScenePool.DEFAULT_NAME", "SceneObject" },
        { "local obj = CommonScenePool.Get() local name = obj.Name CommonScenePool.Recycle(obj) return name", "SceneObject" },
        { "return Locale.Language_Default == SystemLanguage.English", true },
        { "return Locale.GetLanguageCode(SystemLanguage.Japanese)", "ja" },
        { "return Locale.IsSupport(SystemLanguage.English)", true },
        { "local t = SceneObject('t'):AddComponent(typeof(Text3D)) t:SetText('hi') return t.text", "hi" },
        { "local t = SceneObject('u'):AddComponent(typeof(UIText)) t.text = 'hello' return t.text", "hello" },
    };

    [Theory, MemberData(nameof(Reach))]
    public void A_script_reaches_the_member_and_gets_its_answer(string chunk, object expected)
    {
        var results = _env.DoString(chunk);

        // The comparison is between boxed values, so a row's expected value must have the very
        // type the Lua result converts to, here bool or string.
        Assert.Equal(expected, results[0]);
    }
}
