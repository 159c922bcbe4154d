using Engine.Diagnostics;
using Plinthar.Hub.Passport;

namespace Client.Tests.SignIn;

public class PassportProviderTests
{
    private static readonly PassportLoginInfo Fay = new() { Id = "fay", Token = "fb-token" };

    private static (SignInFixture F, FakeAdapter Adapter) Facebook()
    {
        var f = new SignInFixture();
        var adapter = new FakeAdapter();
        PassportFacebook.Instance.Adapter = adapter;
        f.Passport.Init();
        return (f, adapter);
    }

    [Fact]
    public void A_live_outside_login_gives_its_token_at_once_without_a_dialog()
    {
        (SignInFixture f, FakeAdapter adapter) = Facebook();
        using (f)
        {
            adapter.LoggedIn = true;
            adapter.Info = Fay;
            TokenData? got = null;
            PassportFacebook.Instance.GetToken(t => got = t, null);
            Assert.Equal("fb-token", got?.Token);
            Assert.Equal(0, adapter.Dialogs);
        }
    }

    public static TheoryData<string, PassportError, bool, string> DialogEndings => new()
    {
        { "success", PassportError.Ok, true, "token:fb-token" },
        { "cancelled with a cancel callback", new PassportError(PassportError.UserCanceled, 0, "user canceled"), true, "cancel" },
        { "cancelled without one", new PassportError(PassportError.UserCanceled, 0, "user canceled"), false, "token:" },
        { "failed", new PassportError(8, -1, "channel"), true, "token:" },
    };

    [Theory, MemberData(nameof(DialogEndings))]
    public void A_dialog_ends_in_exactly_one_answer(string why, PassportError error, bool withCancel, string answer)
    {
        (SignInFixture f, FakeAdapter adapter) = Facebook();
        using (f)
        {
            var answers = new List<string>();
            PassportFacebook.Instance.GetToken(t => answers.Add("token:" + t?.Token), withCancel ? () => answers.Add("cancel") : null);
            Assert.Empty(answers);
            adapter.LoginOver(error.IsSuccess ? Fay : null, error);
            adapter.LoginOver(Fay, PassportError.Ok);                  // a late second result finds nobody waiting
            Assert.True(answers.SequenceEqual([answer]), why);
        }
    }

    [Fact]
    public void Two_callers_before_the_first_result_each_get_an_answer()
    {
        (SignInFixture f, FakeAdapter adapter) = Facebook();
        using (f)
        {
            var answers = new List<string>();
            PassportFacebook.Instance.GetToken(t => answers.Add("first:" + t?.Token), null);
            PassportFacebook.Instance.GetToken(t => answers.Add("second:" + t?.Token), null);
            Assert.Equal(["first:"], answers);                        // the displaced caller is not left waiting
            adapter.LoginOver(Fay, PassportError.Ok);
            Assert.Equal(["first:", "second:fb-token"], answers);
            Assert.True(f.Log.Contains(LogLevel.Warning, "[Login-FB] a new request came before the earlier one's result"));
        }
    }

    [Fact]
    public void A_result_without_a_login_answers_a_waiting_token_request_with_none()
    {
        (SignInFixture f, FakeAdapter adapter) = Facebook();
        using (f)
        {
            var answers = new List<string>();
            PassportFacebook.Instance.GetToken(t => answers.Add("token:" + (t is null ? "none" : t.Token)), null);
            adapter.LogoutOver(PassportError.Ok);
            Assert.Equal(["token:none"], answers);
        }
    }

    [Fact]
    public void Without_an_adapter_a_provider_answers_at_once_and_is_never_linked()
    {
        using var f = new SignInFixture();
        f.Global.FacebookId = "fay";
        f.Global.AppleAccountId = "apple-1";
        Assert.False(PassportFacebook.Instance.IsBind());   // the profile is not handed over before Init
        f.Passport.Init();
        var answers = new List<string>();
        PassportFacebook.Instance.GetToken(t => answers.Add("fb:" + t), () => answers.Add("cancel"));
        PassportApple.Instance.GetToken(t => answers.Add("apple:" + t), () => answers.Add("cancel"));
        f.Passport.UnBindApple((ok, text) => answers.Add($"unbind:{ok}:{text}"));
        Assert.Equal(["fb:", "apple:", "unbind:False:not supported"], answers);
        Assert.False(PassportFacebook.Instance.IsBind() || PassportApple.Instance.IsBind() || PassportApple.Instance.IsLogin());
    }

    public static TheoryData<string, string?, string?, bool, bool> TokenChecks => new()
    {
        { "token and code", "t", "c", true, true },
        { "token only: enough for Facebook", "t", null, true, false },
        { "code only", null, "c", false, false },
        { "empty token", "", "c", false, false },
    };

    [Theory, MemberData(nameof(TokenChecks))]
    public void Token_data_is_checked_before_a_request_is_made(string why, string? token, string? code, bool facebook, bool apple)
    {
        using var f = new SignInFixture();
        var data = new TokenData { Token = token, Code = code };
        Assert.True(facebook == (PassportFacebook.Instance.GetLoginRequest(data) is { } fb && fb.FbToken == token), why);
        Assert.True(apple == (PassportApple.Instance.GetLoginRequest(data) is { } r && r.AppleToken == token && r.AppleAuthCode == code), why);
        Assert.Null(PassportFacebook.Instance.GetLoginRequest(null));
    }

    [Fact]
    public void A_linked_account_without_a_token_falls_back_to_the_device_and_a_cancel_sends_nothing()
    {
        (SignInFixture f, FakeAdapter adapter) = Facebook();
        using (f)
        {
            f.Global.FacebookId = "fay";
            var answers = new List<string>();
            f.Passport.Login(r => answers.Add("result:" + r), () => answers.Add("cancel"), "first login");
            adapter.LoginOver(null, new PassportError(PassportError.UserCanceled, 0, "user canceled"));
            Assert.Equal(["cancel"], answers);
            Assert.Equal(LoginState.NO_LOGIN, f.Passport.LoginState);

            f.Passport.Login(r => answers.Add("result:" + r), () => answers.Add("cancel"), "first login");
            adapter.LoginOver(null, new PassportError(8, -1, "channel"));
            Assert.Equal(LoginState.LOCKED, f.Passport.LoginState);
            Assert.True(f.Log.Contains(LogLevel.Info, "[Login] LoginToServer: first login(device)"));
        }
    }

    [Fact]
    public void Linking_an_account_already_linked_answers_at_once_and_unlinking_clears_it_on_this_device()
    {
        (SignInFixture f, FakeAdapter adapter) = Facebook();
        using (f)
        {
            f.Global.FacebookId = "fay";
            f.Global.FacebookName = "Fay";
            var answers = new List<string>();
            f.Passport.BindFacebook(r => answers.Add("bind:" + r), () => answers.Add("cancel"));
            Assert.Equal(["bind:True"], answers);
            Assert.Equal(0, adapter.Dialogs);

            f.Passport.UnBindFacebook((ok, text) => answers.Add($"unbind:{ok}"));
            adapter.LogoutOver(PassportError.Ok);
            Assert.Equal(["bind:True", "unbind:True"], answers);
            Assert.Equal(("", ""), (f.Global.FacebookId, f.Global.FacebookName));
        }
    }
}
