using Engine.Diagnostics;
using Plinthar.Hub.Passport;
using Plinthar.Service;
using Sdk.Facebook;

namespace Client.Tests.SignIn;

public class PassportProviderTests
{
    /// <summary>
    /// Init hands the profile to the providers; without it IsBind would not see Global.FacebookId.
    /// The caller owns the fixture and has to dispose it, or its event subscriptions and log sink
    /// stay registered for later tests.
    /// </summary>
    private static SignInFixture Facebook()
    {
        var f = new SignInFixture();
        f.WithFacebook();
        f.Passport.Init();
        return f;
    }

    /// <summary>
    /// Counts the login dialogs by their journal entries. It searches inside the text because an
    /// entry begins with the SDK's name, and it skips other Facebook calls, such as those made
    /// while the adapter starts.
    /// </summary>
    private static int Dialogs(SignInFixture f) =>
        f.Sdk.Journal.Of("Facebook").Count(e => e.ToString().Contains("logInWith", StringComparison.Ordinal));

    [Fact]
    public void A_live_token_of_the_sdk_gives_its_token_without_a_dialog()
    {
        using var f = Facebook();
        var token = new FacebookAccessToken("kept-token", DateTime.UtcNow.AddDays(1), ["public_profile"], "fay");
        SignInFixture.FB.RestoreToken(token);

        TokenData? got = null;
        // No frame is stepped before the checks, so the kept token has to arrive inside GetToken
        // itself; a dialog would leave got null and show up in the journal.
        PassportFacebook.Instance.GetToken(t => got = t, null);

        Assert.Equal("kept-token", got?.Token);
        Assert.Equal(0, Dialogs(f));
    }

    /// <summary>
    /// Columns: the row's name, the scripted outcome, whether the caller passes a cancel callback,
    /// and the one expected answer. A bare "token:" is a null token: a cancel goes to the cancel
    /// callback if there is one, and otherwise ends as a null token, so the caller is still
    /// answered.
    /// </summary>
    public static TheoryData<string, FacebookLoginOutcome, bool, string> DialogEndings => new()
    {
        { "continued", FacebookLoginOutcome.Continue, true, "token:signed" },
        { "cancelled with a cancel callback", FacebookLoginOutcome.Cancel, true, "cancel" },
        { "cancelled without one", FacebookLoginOutcome.Cancel, false, "token:" },
        { "failed", FacebookLoginOutcome.Error, true, "token:" },
        { "no result at all", FacebookLoginOutcome.NoResult, true, "token:" },
    };

    [Theory, MemberData(nameof(DialogEndings))]
    public void A_dialog_ends_in_exactly_one_answer(string why, FacebookLoginOutcome outcome, bool withCancel, string answer)
    {
        using var f = Facebook();
        SignInFixture.FB.ScriptedOutcome = outcome;
        var answers = new List<string>();
        // The fixture makes a new signing key each time, so the token's text cannot be written in
        // the table; a dot in it is enough to count as "signed".
        PassportFacebook.Instance.GetToken(t => answers.Add("token:" + (t is null ? "" : t.Token!.Contains('.') ? "signed" : t.Token)), withCancel ? () => answers.Add("cancel") : null);
        Assert.Empty(answers);

        f.Frames(1);
        // a late second result finds nobody waiting
        ServiceHub.Instance.ServiceFacebook!.Login([1]);
        // The second dialog was opened on the service and not through the provider. The provider
        // has to forget its callbacks once used, or this frame would add a second entry to the
        // list.
        f.Frames(1);

        // SequenceEqual also fails on an extra or a missing answer, and Assert.True lets the
        // message name the row and show what came.
        Assert.True(answers.SequenceEqual([answer]), why + ": " + string.Join(",", answers));
    }

    [Fact]
    public void Two_callers_before_the_first_result_each_get_an_answer()
    {
        using var f = Facebook();
        var answers = new List<string>();
        PassportFacebook.Instance.GetToken(t => answers.Add("first:" + (t is null ? "" : "token")), null);
        // The second request takes the waiting place and answers the first caller with null during
        // the call, before any frame runs. The later result then goes to the second caller alone.
        PassportFacebook.Instance.GetToken(t => answers.Add("second:" + (t is null ? "" : "token")), null);
        Assert.Equal(["first:"], answers);                        // the displaced caller is not left waiting

        f.Frames(1);

        Assert.Equal(["first:", "second:token"], answers);
        Assert.True(f.Log.Contains(LogLevel.Warning, "[Login-FB] a new request came before the earlier one's result"));
    }

    [Fact]
    public void A_logout_result_answers_a_waiting_token_request_with_none()
    {
        using var f = Facebook();
        var answers = new List<string>();
        PassportFacebook.Instance.GetToken(t => answers.Add("token:" + (t is null ? "none" : t.Token)), null);

        // No dialog result has come yet, as no frame was stepped. The logout result ends the
        // pending request with a null token during this call.
        ServiceHub.Instance.ServiceFacebook!.Logout();

        Assert.Equal(["token:none"], answers);
    }

    [Fact]
    public void Without_a_facebook_adapter_a_provider_answers_at_once_and_is_never_linked()
    {
        using var f = new SignInFixture();
        // Both ids are set so that the false answers of IsBind after Init come from the missing
        // adapter and not from an unlinked profile.
        f.Global.FacebookId = "fay";
        f.Global.AppleAccountId = "apple-1";
        Assert.False(PassportFacebook.Instance.IsBind());   // the profile is not handed over before Init
        f.Passport.Init();
        var answers = new List<string>();
        PassportFacebook.Instance.GetToken(t => answers.Add("fb:" + t), () => answers.Add("cancel"));
        PassportApple.Instance.GetToken(t => answers.Add("apple:" + t), () => answers.Add("cancel"));
        f.Passport.UnBindApple((ok, text) => answers.Add($"unbind:{ok}:{text}"));
        // Adding a null token to a string gives nothing, so "fb:" and "apple:" show null tokens.
        // The cancel callbacks stay unused, and the three answers arrive without a frame.
        Assert.Equal(["fb:", "apple:", "unbind:False:not supported"], answers);
        Assert.False(PassportFacebook.Instance.IsBind() || PassportApple.Instance.IsBind() || PassportApple.Instance.IsLogin());
    }

    /// <summary>
    /// Uses the same two ids as the test without an adapter: Facebook now counts as linked, while
    /// Apple stays unlinked although its id is in the profile.
    /// </summary>
    [Fact]
    public void With_the_hubs_facebook_adapter_facebook_is_supported_and_apple_never_is_here()
    {
        using var f = Facebook();
        f.Global.FacebookId = "fay";
        f.Global.AppleAccountId = "apple-1";

        Assert.True(PassportFacebook.Instance.IsSupported());
        Assert.True(PassportFacebook.Instance.IsBind());
        Assert.False(PassportApple.Instance.IsSupported());
        Assert.False(PassportApple.Instance.IsBind());
    }

    /// <summary>
    /// The last two columns say whether Facebook and Apple build a request. Facebook needs a
    /// non-empty token only; Apple needs the token and the code, so "t" without a code gives true,
    /// false.
    /// </summary>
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
        // The pattern is false for a null request, so an expected true demands both a request and
        // the token carried over unchanged. Neither Init nor an adapter is needed for this step.
        Assert.True(facebook == (PassportFacebook.Instance.GetLoginRequest(data) is { } fb && fb.FbToken == token), why);
        Assert.True(apple == (PassportApple.Instance.GetLoginRequest(data) is { } r && r.AppleToken == token && r.AppleAuthCode == code), why);
        Assert.Null(PassportFacebook.Instance.GetLoginRequest(null));
    }

    [Fact]
    public void A_linked_account_without_a_token_falls_back_to_the_device_and_a_cancel_sends_nothing()
    {
        using var f = Facebook();
        // The linked id sends Login through the Facebook dialog first, since no token was
        // restored. The scripted outcome then decides between stopping and signing in by device.
        f.Global.FacebookId = "fay";
        var answers = new List<string>();
        SignInFixture.FB.ScriptedOutcome = FacebookLoginOutcome.Cancel;
        f.Passport.Login(r => answers.Add("result:" + r), () => answers.Add("cancel"), "first login");
        f.Frames(1);
        Assert.Equal(["cancel"], answers);
        Assert.Equal(LoginState.NO_LOGIN, f.Passport.LoginState);

        SignInFixture.FB.ScriptedOutcome = FacebookLoginOutcome.Error;
        f.Passport.Login(r => answers.Add("result:" + r), () => answers.Add("cancel"), "first login");
        f.Frames(1);
        // After the failed dialog the device login has gone out and is not answered yet, so the
        // state is LOCKED; after the cancel it was NO_LOGIN, and a new Login was accepted.
        Assert.Equal(LoginState.LOCKED, f.Passport.LoginState);
        Assert.True(f.Log.Contains(LogLevel.Info, "[Login] LoginToServer: first login(device)"));
    }

    [Fact]
    public void Linking_an_account_already_linked_answers_at_once_and_unlinking_clears_it_on_this_device()
    {
        using var f = Facebook();
        f.Global.FacebookId = "fay";
        f.Global.FacebookName = "Fay";
        var answers = new List<string>();
        f.Passport.BindFacebook(r => answers.Add("bind:" + r), () => answers.Add("cancel"));
        Assert.Equal(["bind:True"], answers);
        Assert.Equal(0, Dialogs(f));

        f.Passport.UnBindFacebook((ok, text) => answers.Add($"unbind:{ok}"));

        Assert.Equal(["bind:True", "unbind:True"], answers);
        Assert.Equal(("", ""), (f.Global.FacebookId, f.Global.FacebookName));
        // Cuts off the SDK's name and the one character after it, so the rest of the entry has to
        // be exactly the logout call. Unlinking therefore ends the SDK's session as well as
        // emptying the profile's id and name.
        Assert.Contains("logOut()", f.Sdk.Journal.Of("Facebook").Select(e => e.ToString()[("Facebook".Length + 1)..]));
    }
}
