/*
 * Follows a session through its life against the real local backend: a guest's first sign-in and
 * silent restart, token refresh and expiry, and a second device taking the account over. Time runs
 * in two separate ways: world.Clock decides when tokens expire, while the frame lengths given to
 * world.Frames feed the hubs' own timers. The journal runs on across app runs, so it is cleared
 * before a phase whose events are to be checked alone.
 */
using Plinthar.Core;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Protocol;

namespace EndToEnd.SignIn;

public class SignInTests
{
    [Fact]
    public async Task Fresh_install_signs_in_as_a_guest_creates_its_cloud_copy_and_signs_in_silently_after_a_restart()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        world.Boot(phone);
        Assert.Equal(LoginState.NO_LOGIN, SignInWorld.Passport.LoginState);

        Assert.True(world.Login());
        Assert.True(SignInWorld.Passport.IsLogin);
        Assert.True(SignInWorld.Passport.LoginResult!.IsNewPlayer);
        ulong player = SignInWorld.Global.PlayerId;
        Assert.NotEqual(0UL, player);
        // the sign-in is told before the cloud copy is made, and the copy is made at the version sent
        Assert.Equal(["SignIn", "ProfileCreated"], world.Journal.Where(e => e is "SignIn" or "ProfileCreated" or "ProfileFetched"));
        ulong created = SignInWorld.Profile.RemoteVer;
        Assert.NotEqual(0UL, created);
        UserData copy = world.ServerCopy();
        Assert.Equal(created, copy.RemoteVersion);
        // The id came with the sign-in, so finding it in the copy's JSON shows that the copy was
        // made from the profile after that.
        Assert.Contains($"\"playerId\":{player}", copy.DetailData);

        string token = SignInWorld.Passport.AccessToken!;
        string stored = phone.Preferences.GetString(PassportHub.ACCESS_TOKEN_KEY);
        // The store must not hold the token as it stands, yet what it holds has to decode back to
        // it.
        Assert.NotEqual(token, stored);
        Assert.Equal(token, UtilsEncryption.DecodeString(stored));
        Assert.Equal(SignInWorld.Passport.RefreshToken, UtilsEncryption.DecodeString(phone.Preferences.GetString(PassportHub.REFRESH_TOKEN_KEY)));
        // The expiry is stored as text, an absolute time in Unix milliseconds: a sign-in at 10:00
        // with a two-hour lifetime gives 12:00. Exact equality holds because the clock has not
        // been moved since.
        Assert.Equal((world.Clock.NowMs + (ulong)SignInWorld.AccessLifetime.TotalMilliseconds).ToString(), phone.Preferences.GetString(PassportHub.TOKEN_EXPIRE_KEY));

        world.Journal.Clear();
        world.Boot(phone);
        // the stored token is live: signed in before any call, and the login stage's Login answers at once
        Assert.Equal((LoginState.HAS_LOGIN, token), (SignInWorld.Passport.LoginState, SignInWorld.Passport.AccessToken));
        bool? answer = null;
        SignInWorld.Passport.Login(r => answer = r, null, "first login");
        Assert.True(answer);
        // The absence of a sign-in means something only after the run has had time to send one, so
        // a heartbeat is awaited first.
        world.Pump(() => world.Journal.Contains("HeartBeat"));
        Assert.DoesNotContain("SignIn", world.Journal);
        Assert.Equal(player, SignInWorld.Global.PlayerId);
        Assert.Equal(created, SignInWorld.Profile.RemoteVer);
    }

    [Fact]
    public async Task Expired_access_token_refreshes_and_an_expired_refresh_token_leads_to_a_new_sign_in()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        world.Boot(phone);
        Assert.True(world.Login());
        ulong player = SignInWorld.Global.PlayerId;
        string first = SignInWorld.Passport.AccessToken!;

        // One minute past the access token's two hours is still far inside the refresh token's
        // thirty days.
        world.Clock.Advance(SignInWorld.AccessLifetime + TimeSpan.FromMinutes(1));
        world.Journal.Clear();
        HttpsMsgHubBeat();
        // The heartbeat is refused and the client renews by itself; comparing tokens keeps the
        // wait from ending on the old session.
        world.Pump(() => SignInWorld.Passport.IsLogin && SignInWorld.Passport.AccessToken != first);
        // The exact list shows one refusal followed by one renewal, which raises the same SignIn
        // event as a full sign-in.
        Assert.Equal(["ServerError:16", "SignIn"], world.Journal.Where(e => e is "ServerError:16" or "SignIn"));
        Assert.Equal(player, SignInWorld.Global.PlayerId);
        Assert.Equal(SignInWorld.Passport.AccessToken, UtilsEncryption.DecodeString(phone.Preferences.GetString(PassportHub.ACCESS_TOKEN_KEY)));
        Assert.Equal(ErrorCode.Success, world.Call<GetRewardsResponse>(new GetRewardsRequest()).Code);

        // Thirty more days end the refresh token as well, so this time the renewal is refused with
        // 17.
        world.Clock.Advance(SignInWorld.RefreshLifetime);
        world.Journal.Clear();
        HttpsMsgHubBeat();
        world.Pump(() => world.Journal.Contains("ServerError:17"));
        // The sign-out is awaited separately, as the state need not have changed yet when the
        // error is journalled.
        world.Pump(() => SignInWorld.Passport.LoginState == LoginState.NO_LOGIN);
        Assert.Null(SignInWorld.Passport.RefreshToken);
        // signed out, the device signs in again by itself once 30 seconds have gone by
        world.Frames(1, 29f);
        // After 29 seconds nothing may happen; the next 2 bring the sum to 31 and pass the limit.
        // Pump steps zero-length frames, so the waits above add nothing to this count.
        Assert.Equal(LoginState.NO_LOGIN, SignInWorld.Passport.LoginState);
        world.Frames(1, 2f);
        world.Pump(() => SignInWorld.Passport.IsLogin);
        Assert.Equal(player, SignInWorld.Global.PlayerId);
    }

    [Fact]
    public async Task Second_device_on_the_same_account_ends_the_first_with_code_25()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        Device tablet = world.NewDevice("tablet");
        phone.Facebook = world.Facebook("fay");
        tablet.Facebook = world.Facebook("fay");

        world.Boot(phone);
        Assert.True(world.Login());
        ulong owner = SignInWorld.Global.PlayerId;
        Assert.True(world.BindFacebook());
        Assert.Equal("fay", SignInWorld.Global.FacebookId);

        world.Boot(tablet);
        Assert.True(world.Login());
        // Until it is linked, the tablet is a guest with a player of its own.
        Assert.NotEqual(owner, SignInWorld.Global.PlayerId);
        // the account is the phone's: the tablet switches to its player
        Assert.True(world.BindFacebook());
        Assert.Equal((true, owner), (SignInWorld.Passport.IsLogin, SignInWorld.Global.PlayerId));

        world.Journal.Clear();
        world.Boot(phone);
        // The phone's stored token has not run out on the clock, so Login still succeeds; the loss
        // of the account shows only afterwards, in the event awaited next.
        Assert.True(world.Login());
        world.Pump(() => world.Journal.Contains("SignInOtherDevice"));
        Assert.Equal((LoginState.NO_LOGIN, null), (SignInWorld.Passport.LoginState, SignInWorld.Passport.AccessToken));
        Assert.True(SignInWorld.Profile.IsWaitRestart);
        Assert.False(phone.Preferences.HasKey(PassportHub.ACCESS_TOKEN_KEY) || phone.Preferences.HasKey(PassportHub.REFRESH_TOKEN_KEY)
            || phone.Preferences.HasKey(PassportHub.TOKEN_EXPIRE_KEY));
        // Only the sign-in is wiped; the locally saved profile stays.
        Assert.True(phone.Preferences.HasKey(ProfileHub.StorageKey));
        // until the restart nothing signs in by itself
        world.Frames(3, 31f);
        // Each of the three frames alone is longer than the 30 seconds after which a signed-out
        // device otherwise signs in again.
        Assert.Equal(LoginState.NO_LOGIN, SignInWorld.Passport.LoginState);

        // the restart with a new sign-in takes the account back with the same Facebook login
        SignInWorld.Profile.IsWaitRestart = false;
        // Init runs on the same hub instead of going through Boot, so the runtime and the SDK's
        // Facebook session carry on.
        SignInWorld.Passport.Init();
        Assert.True(world.Login());
        Assert.Equal(owner, SignInWorld.Global.PlayerId);
    }

    /// <summary>
    /// Sends a call that makes the backend judge the access token; it does not wait, so callers
    /// pump for the outcome.
    /// </summary>
    private static void HttpsMsgHubBeat() => Plinthar.Hub.Server.Https.HttpsMsgHub.Instance.SendHeartBeat();
}
