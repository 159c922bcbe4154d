/*
 * Runs Lua snippets against EngineHelper to check that scripts can read the sign-in state and link
 * or unlink accounts. The callbacks append to one global Lua table, answers, which outlives each
 * DoString call on the same environment and is joined and compared at the end.
 */
using Client.Tests.SignIn;
using LuaHost;

namespace Client.Tests.Providers;

public sealed class AccountScriptTests
{
    [Fact]
    public void Scripts_read_the_sign_in_state_and_link_and_unlink_accounts()
    {
        using var f = new SignInFixture();
        f.WithFacebook();
        f.Passport.Init();
        using var env = new LuaEnv();

        var facts = env.DoString("""
            answers = {}
            EngineHelper.BindApple(function(ok) answers[#answers + 1] = "apple:" .. tostring(ok) end, nil)
            EngineHelper.UnBindApple(function(ok, text) answers[#answers + 1] = "unapple:" .. tostring(ok) .. ":" .. text end)
            return EngineHelper.GetLoginStatus(), EngineHelper.IsSupportedFacebook(), EngineHelper.IsSupportedApple(), EngineHelper.IsBindFacebook()
            """);
        Assert.Equal(new object?[] { "NotLogin", true, false, false }, facts);

        // signed out, a link is a Facebook sign-in; the backend of this fixture never answers, so the state is LOCKED
        env.DoString("""
            EngineHelper.BindFacebook(function(ok) answers[#answers + 1] = "fb:" .. tostring(ok) end, function() answers[#answers + 1] = "cancel" end)
            """);
        f.Frames(1);
        Assert.Equal("Locked", (string)env.DoString("return EngineHelper.GetLoginStatus()")[0]!);

        // Sets the linked id by hand, since the sign-in above never completes; without it the
        // unlink would have nothing to clear.
        f.Global.FacebookId = "fay";
        env.DoString("""
            EngineHelper.UnBindFacebook(function(ok, text) answers[#answers + 1] = "unfb:" .. tostring(ok) end)
            """);
        // The joined text also shows what did not happen: there is no "fb:" or "cancel" entry, so
        // the pending link has called neither of its callbacks.
        Assert.Equal("apple:false,unapple:false:not supported,unfb:true", (string)env.DoString("return table.concat(answers, ',')")[0]!);
        Assert.Equal("", f.Global.FacebookId);
    }
}
