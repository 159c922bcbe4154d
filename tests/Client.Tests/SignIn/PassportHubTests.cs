/*
 * Checks the sign-in hub's state machine: which state the stored tokens lead to, how server
 * errors, logins and elapsed time move it, and what a sign-in answer changes in the profile. A
 * SignInFixture gives each test its own hub, preferences, profile, log and clock. Tokens have to
 * be stored before Passport.Init(), which reads them; after that, time passes only as the test
 * steps frames or moves the clock. LOCKED is the state while a sign-in is in flight.
 */
using Engine.Diagnostics;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Protocol;

namespace Client.Tests.SignIn;

public class PassportHubTests
{
    private const string Token = "access-token-1";
    private const string Refresh = "refresh-token-1";

    /// <summary>
    /// Columns: reason, access token stored, refresh token stored, expiry text, resulting state,
    /// expiry still stored afterwards. A live access token gives HAS_LOGIN; failing that, a refresh
    /// token gives ACCESS_TOKEN_EXPIRED; with neither it is NO_LOGIN. The expiry is in milliseconds
    /// and must lie after the current time: Start + 1 is live, Start itself is not.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, LoginState, bool> StoredSignIns => new()
    {
        { "live token", true, true, (SignInFixture.Start + 1).ToString(), LoginState.HAS_LOGIN, true },
        { "no stored expiry counts as live", true, false, null, LoginState.HAS_LOGIN, false },
        { "expiry this millisecond is not live", true, true, SignInFixture.Start.ToString(), LoginState.ACCESS_TOKEN_EXPIRED, true },
        { "expired without a refresh token", true, false, SignInFixture.Start.ToString(), LoginState.NO_LOGIN, true },
        { "refresh token only", false, true, null, LoginState.ACCESS_TOKEN_EXPIRED, false },
        { "nothing stored", false, false, null, LoginState.NO_LOGIN, false },
        { "unreadable expiry is dropped and the token counts as expired", true, true, "soon", LoginState.ACCESS_TOKEN_EXPIRED, false },
        { "a negative expiry is unreadable too", true, false, "-5", LoginState.NO_LOGIN, false },
    };

    [Theory, MemberData(nameof(StoredSignIns))]
    public void Init_takes_up_the_stored_sign_in(string why, bool access, bool refresh, string? expiry, LoginState state, bool expiryKept)
    {
        using var f = new SignInFixture();
        if (access)
        {
            f.StoreToken(PassportHub.ACCESS_TOKEN_KEY, Token);
        }
        if (refresh)
        {
            f.StoreToken(PassportHub.REFRESH_TOKEN_KEY, Refresh);
        }
        if (expiry is not null)
        {
            // The expiry is written as plain text, while the tokens go through StoreToken, which
            // puts them under the string protection.
            f.Preferences.SetString(PassportHub.TOKEN_EXPIRE_KEY, expiry);
        }
        f.Passport.Init();
        // Assert.True rather than Assert.Equal, so that a failing row prints its reason.
        Assert.True(state == f.Passport.LoginState, why);
        // An expired access token is still loaded; only the state tells that it can no longer be
        // used.
        Assert.Equal(access ? Token : null, f.Passport.AccessToken);
        Assert.Equal(refresh ? Refresh : null, f.Passport.RefreshToken);
        // An expiry that has passed stays stored, but one that cannot be read, such as "soon" or
        // "-5", is removed.
        Assert.Equal(expiryKept, f.Preferences.HasKey(PassportHub.TOKEN_EXPIRE_KEY));
    }

    [Fact]
    public void A_stored_token_that_does_not_decode_is_used_as_it_stands_and_reported()
    {
        using var f = new SignInFixture();
        // Written straight to the preferences, bypassing the protection that StoreToken applies.
        f.Preferences.SetString(PassportHub.ACCESS_TOKEN_KEY, "plain-old-token");
        f.Preferences.SetString(PassportHub.REFRESH_TOKEN_KEY, "QUJD");   // Base64, but not a whole cipher block
        f.Passport.Init();
        // No expiry is stored, so the undecoded access token counts as live and the state is
        // HAS_LOGIN.
        Assert.Equal((LoginState.HAS_LOGIN, "plain-old-token", "QUJD"), (f.Passport.LoginState, f.Passport.AccessToken, f.Passport.RefreshToken));
        Assert.True(f.Log.Contains(LogLevel.Warning, "\"corvelle-d1\" is not under the string protection"));
        Assert.True(f.Log.Contains(LogLevel.Warning, "\"corvelle-d2\" is not under the string protection"));
        // The warnings name the stored entry; the token's own text must not reach the log.
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("plain-old-token"));
    }

    [Fact]
    public void A_second_init_starts_signed_out_and_forgets_the_stored_sign_in()
    {
        using var f = new SignInFixture();
        f.StoreToken(PassportHub.ACCESS_TOKEN_KEY, Token);
        f.StoreToken(PassportHub.REFRESH_TOKEN_KEY, Refresh);
        f.Preferences.SetString(PassportHub.TOKEN_EXPIRE_KEY, (SignInFixture.Start + 1000).ToString());
        f.Passport.Init();
        // Proves that the first Init took up the sign-in; otherwise the signed-out state below
        // would show nothing.
        Assert.True(f.Passport.IsLogin);
        f.Passport.Init();
        Assert.Equal((LoginState.NO_LOGIN, null, null), (f.Passport.LoginState, f.Passport.AccessToken, f.Passport.RefreshToken));
        // Memory alone is not enough: the stored entries must go too, or the next start would sign
        // in again.
        Assert.False(f.Preferences.HasKey(PassportHub.ACCESS_TOKEN_KEY) || f.Preferences.HasKey(PassportHub.REFRESH_TOKEN_KEY)
            || f.Preferences.HasKey(PassportHub.TOKEN_EXPIRE_KEY));
    }

    /// <summary>
    /// An expired access token costs that token only, and the state moves unless a sign-in holds it
    /// LOCKED. An expired refresh token signs out but leaves the access token. A sign-in elsewhere
    /// drops both and waits for a restart.
    /// </summary>
    public static TheoryData<string, LoginState, ErrorCode, LoginState, bool, bool, bool> ServerErrors => new()
    {
        // why, state before, code, state after, access token kept, refresh token kept, waits for a restart
        { "expired access token", LoginState.HAS_LOGIN, ErrorCode.TokenExpireError, LoginState.ACCESS_TOKEN_EXPIRED, false, true, false },
        { "expired while a sign-in is in flight: the state stays", LoginState.LOCKED, ErrorCode.TokenExpireError, LoginState.LOCKED, false, true, false },
        { "expired refresh token", LoginState.LOCKED, ErrorCode.RefreshTokenExpireError, LoginState.NO_LOGIN, true, false, false },
        { "signed in on another device", LoginState.HAS_LOGIN, ErrorCode.SigninOtherDeviceError, LoginState.NO_LOGIN, false, false, true },
        { "other codes are left alone", LoginState.HAS_LOGIN, ErrorCode.DataConflictError, LoginState.HAS_LOGIN, true, true, false },
    };

    [Theory, MemberData(nameof(ServerErrors))]
    public void Server_errors_move_the_state_and_drop_the_tokens_they_name(
        string why, LoginState before, ErrorCode code, LoginState after, bool accessKept, bool refreshKept, bool waits)
    {
        using var f = new SignInFixture();
        f.StoreToken(PassportHub.ACCESS_TOKEN_KEY, Token);
        f.StoreToken(PassportHub.REFRESH_TOKEN_KEY, Refresh);
        f.Preferences.SetString(PassportHub.TOKEN_EXPIRE_KEY, "99999999999999");
        f.Passport.Init();
        // Set by hand after Init, which would itself give HAS_LOGIN; this puts a row in LOCKED
        // without sending a request.
        f.Passport.LoginState = before;
        f.Global.Country = "NL";
        // The expiry must have survived Init, so that its absence later can only come from the
        // server error.
        Assert.True(f.Preferences.HasKey(PassportHub.TOKEN_EXPIRE_KEY));

        f.Passport.OnServerError(new EventServerError(code, "x"));
        Assert.True(after == f.Passport.LoginState, why);
        // Paired checks: a token must be kept or dropped in memory and in the preferences alike.
        Assert.Equal((accessKept, accessKept), (f.Passport.AccessToken is not null, f.Preferences.HasKey(PassportHub.ACCESS_TOKEN_KEY)));
        // the access token's expiry goes with it
        Assert.Equal(accessKept, f.Preferences.HasKey(PassportHub.TOKEN_EXPIRE_KEY));
        Assert.Equal((refreshKept, refreshKept), (f.Passport.RefreshToken is not null, f.Preferences.HasKey(PassportHub.REFRESH_TOKEN_KEY)));
        Assert.Equal(waits, f.Profile.IsWaitRestart);
        Assert.Equal(waits, f.Journal.Contains("SignInOtherDevice"));
        // leaving on another device saves the profile first
        Assert.Equal(waits, f.Preferences.HasKey(ProfileHub.StorageKey));
    }

    [Fact]
    public void A_sign_in_answer_replaces_the_facebook_fields_it_carries_and_keeps_the_others()
    {
        using var f = new SignInFixture();
        f.Passport.Init();
        f.Global.FacebookId = "fb-old";
        f.Global.FacebookName = "Old Name";
        f.Global.FacebookEmail = "old@example.com";

        // The empty FbName counts as not carried, so the old name stays. The player id is
        // unchanged, which keeps the switch to another player out of this test.
        f.Passport.UpdateStorageAfterLogin(new SignInResponse { PlayerId = f.Global.PlayerId, FbId = "fb-new", FbName = "", FbEmail = "new@example.com" });

        Assert.Equal(("fb-new", "Old Name", "new@example.com"), (f.Global.FacebookId, f.Global.FacebookName, f.Global.FacebookEmail));
    }

    [Fact]
    public void Automatic_sign_in_waits_for_a_first_login_and_stands_still_while_a_restart_is_awaited()
    {
        using var f = new SignInFixture();
        f.Passport.Init();
        // 62 seconds signed out, long enough for an automatic sign-in had one been allowed.
        f.Frames(2, 31f);
        Assert.Equal(LoginState.NO_LOGIN, f.Passport.LoginState);    // nobody asked for a sign-in yet

        // Null means no answer yet, which keeps it apart from the answer false that this login
        // ends with.
        bool? first = null;
        f.Passport.Login(r => first = r, null, "first login");
        Assert.Equal(LoginState.LOCKED, f.Passport.LoginState);
        f.StepUntil(() => first is not null);
        Assert.False(first);
        Assert.True(f.Log.Contains(LogLevel.Info, "[Login] LoginToServer: first login(device)"));

        f.Profile.IsWaitRestart = true;
        // These 62 seconds must not count. If they did, the first 20-second frame after the wait
        // would already sign in, whereas the state is expected to change only on the second.
        f.Frames(2, 31f);
        Assert.Equal(LoginState.NO_LOGIN, f.Passport.LoginState);
        f.Profile.IsWaitRestart = false;
        f.Frames(1, 20f);
        Assert.Equal(LoginState.NO_LOGIN, f.Passport.LoginState);    // the signed-out time counts on from where it was
        f.Frames(1, 20f);
        Assert.Equal(LoginState.LOCKED, f.Passport.LoginState);
        Assert.True(f.Log.Contains(LogLevel.Info, "[Login] LoginToServer: auto login(device)"));
    }

    [Fact]
    public void Refresh_goes_out_once_on_the_next_frame_after_the_access_token_expired()
    {
        using var f = new SignInFixture();
        // A refresh token without an access token is enough to start in ACCESS_TOKEN_EXPIRED.
        f.StoreToken(PassportHub.REFRESH_TOKEN_KEY, Refresh);
        f.Passport.Init();
        Assert.Equal(LoginState.ACCESS_TOKEN_EXPIRED, f.Passport.LoginState);
        // The first frame sends the refresh and locks the state; the further frames show that the
        // lock prevents a second request.
        f.Frames(3);
        Assert.Equal(LoginState.LOCKED, f.Passport.LoginState);
        Assert.Single(f.Log.Lines, l => l.Message == "[Login] LoginToServer: refresh token when expired");
    }

    [Fact]
    public void Login_answers_each_caller_once()
    {
        using var f = new SignInFixture();
        f.Passport.Init();
        var answers = new List<string>();
        f.Passport.Login(r => answers.Add("first:" + r), null, "first login");
        f.Passport.Login(r => answers.Add("locked:" + r), null, "again");
        // While the first login is in flight, the second caller is refused at once with false,
        // before any frame has run.
        Assert.Equal(["locked:False"], answers);
        f.StepUntil(() => answers.Count == 2);
        // Extra frames give a wrongly repeated answer time to show up.
        f.Frames(5);
        Assert.Equal(["locked:False", "first:False"], answers);
    }

    /// <summary>
    /// Days are told apart by UTC date: the next day raises both counters, from 4 and 2 to 5 and 3,
    /// while a gap raises the total but restarts the row at 1. Of the stamped column, only whether
    /// it is 0 matters.
    /// </summary>
    public static TheoryData<string, ulong, uint, uint, ulong, uint, uint> ActiveDays => new()
    {
        // why, days since the last active day, total and in a row before, then after
        { "same UTC day", 0, 4, 2, 0, 4, 2 },
        { "the next day", 1, 4, 2, 1, 5, 3 },
        { "after a gap", 3, 4, 2, 3, 5, 1 },
    };

    [Theory, MemberData(nameof(ActiveDays))]
    public void A_new_UTC_day_counts_as_an_active_day(string why, ulong daysLater, uint total, uint row, ulong stamped, uint totalAfter, uint rowAfter)
    {
        using var f = new SignInFixture();
        f.Passport.Init();
        // The clock runs in milliseconds, while the profile keeps its last active time in seconds.
        ulong lastSeconds = f.Now / 1000;
        var active = f.Global.ActiveData;
        active.ActiveTimeLast = lastSeconds;
        active.ActiveDaysTotal = total;
        active.ActiveDaysContinuous = row;
        f.Now += daysLater * 86_400_000;
        // The day check runs as frames pass, not when the clock changes; one frame of 26 seconds
        // is enough to reach it.
        f.Frames(1, 26f);
        Assert.True((totalAfter, rowAfter) == (active.ActiveDaysTotal, active.ActiveDaysContinuous), why);
        // On the same day the old stamp stays; otherwise it moves to the present time.
        Assert.Equal(stamped == 0 ? lastSeconds : f.Now / 1000, active.ActiveTimeLast);
    }

    /// <summary>
    /// The versions are dropped only when a known player is replaced: from 0 to 5 is a first
    /// sign-in and keeps them, from 5 to 9 resets both to 0.
    /// </summary>
    public static TheoryData<string, ulong, ulong, bool> Players => new()
    {
        { "first sign-in of a new profile", 0, 5, true },
        { "the same player again", 5, 5, true },
        { "another player: this device's versions are of the other's cloud copy", 5, 9, false },
    };

    [Theory, MemberData(nameof(Players))]
    public void A_sign_in_as_another_player_forgets_the_cloud_versions(string why, ulong before, ulong signedIn, bool kept)
    {
        using var f = new SignInFixture();
        f.Passport.Init();
        f.Global.PlayerId = before;
        // Two different values, so that mixing up the versions would show.
        f.Profile.RemoteVer = 12;
        f.Profile.SyncRemoteVer = 14;
        f.Passport.UpdateStorageAfterLogin(new SignInResponse { PlayerId = signedIn, ServerTs = 77 });
        Assert.True((kept ? 12UL : 0UL, kept ? 14UL : 0UL) == (f.Profile.RemoteVer, f.Profile.SyncRemoteVer), why);
        Assert.Equal(signedIn, f.Global.PlayerId);
    }
}
