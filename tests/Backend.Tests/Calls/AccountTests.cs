/*
 * Drives the backend's account calls through a real client conversation and checks answer codes
 * and bodies: sign-in by device proof, refresh token or provider account, token lifetime and
 * replacement, linking, and remote configuration. Each test starts its own TestBackend, so device
 * ids such as dev-a begin without a player every time. The WireClient carries the device id and
 * tokens from call to call, and tests overwrite them to play an old or foreign session. Time moves
 * through backend.Clock, which lets expiry be tested to the millisecond. A cheap TickRequest often
 * serves as the probe for whether a session still holds.
 */
using Backend.Tests.Wire;
using Plinthar.Protocol;

namespace Backend.Tests.Calls;

public class AccountTests
{
    [Fact]
    public async Task Device_sign_in_creates_a_player_once_and_replaces_the_earlier_tokens()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient client = backend.Client("dev-a");
        Answer<SignInResponse> first = await client.SignInAsync();
        Assert.Equal(0, first.Code);
        Assert.True(first.Body.IsNewPlayer);
        // Exact equality holds only while the backend's clock stands still between the answer and
        // this read.
        Assert.Equal((ulong)backend.NowMs, first.Body.ServerTs);
        // Expire is a duration in milliseconds, 7,200,000 for two hours, and not a point in time.
        Assert.Equal((ulong)TimeSpan.FromHours(2).TotalMilliseconds, first.Body.Expire);
        Assert.DoesNotContain(';', first.Body.AccessToken + first.Body.RefreshToken);
        Assert.Empty(first.Body.Secret);

        // Saved before the second sign-in, which puts new tokens into the client.
        string oldToken = client.AccessToken;
        Answer<SignInResponse> second = await client.SignInAsync();
        Assert.Equal((first.Body.PlayerId, false), (second.Body.PlayerId, second.Body.IsNewPlayer));
        Assert.Equal(0, (await client.CallAsync<TickResponse>(new TickRequest())).Code);

        // Putting the earlier token back shows that it died with the second sign-in, although its
        // two hours have not passed. The same device gets TokenExpireError here, whereas a sign-in
        // from another device yields SigninOtherDeviceError.
        client.AccessToken = oldToken;
        Assert.Equal((int)ErrorCode.TokenExpireError, (await client.CallAsync<TickResponse>(new TickRequest())).Code);
    }

    /// <summary>
    /// The calling client always sends dev-a as its own device id. The dev-b row carries a proof
    /// that is right for dev-b, so only the mismatch with the header can refuse it. The last two
    /// rows show that exactly one credential is wanted, and a bad provider token is refused like a
    /// bad proof.
    /// </summary>
    public static TheoryData<string, SignInRequest> BadSignIns => new()
    {
        { "proof made with another secret", new SignInRequest { DeviceId = "dev-a", CheckSecret = WireClient.Proof("dev-a", "other") } },
        { "device id differs from the header", new SignInRequest { DeviceId = "dev-b", CheckSecret = WireClient.Proof("dev-b", TestBackend.Secret) } },
        { "no credential", new SignInRequest { DeviceId = "dev-a" } },
        { "two credentials", new SignInRequest { DeviceId = "dev-a", CheckSecret = WireClient.Proof("dev-a", TestBackend.Secret), RefreshToken = "r" } },
        { "facebook token not signed by the provider", new SignInRequest { DeviceId = "dev-a", FbToken = "e30.AAAA" } },
    };

    [Theory, MemberData(nameof(BadSignIns))]
    public async Task Sign_in_refuses_a_bad_proof_or_credential(string why, SignInRequest request)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        Answer<SignInResponse> answer = await backend.Client("dev-a").CallAsync<SignInResponse>(request);
        // Assert.True takes a message, so a failing row reports its reason, which Assert.Equal
        // could not show.
        Assert.True(answer.Code == (int)ErrorCode.ParameterError, why);
        Assert.Empty(answer.Body.AccessToken);
    }

    /// <summary>
    /// Columns are the reason, the kind of tampering, the milliseconds to let pass and the expected
    /// code. The last two rows pin the boundary: at an age of 7,200,000 ms the token is refused, at
    /// 7,199,999 ms it still works.
    /// </summary>
    public static TheoryData<string, int, long, int> TokenChecks => new()
    {
        { "no token", 0, 0, (int)ErrorCode.TokenExpireError },
        { "token never issued", 1, 0, (int)ErrorCode.TokenExpireError },
        { "token of another device id", 2, 0, (int)ErrorCode.TokenExpireError },
        { "access token past its lifetime", 3, (long)TimeSpan.FromHours(2).TotalMilliseconds, (int)ErrorCode.TokenExpireError },
        { "one millisecond before expiry", 3, (long)TimeSpan.FromHours(2).TotalMilliseconds - 1, 0 },
    };

    [Theory, MemberData(nameof(TokenChecks))]
    public async Task Calls_that_need_sign_in_check_the_token(string why, int tamper, long advanceMs, int code)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient client = await backend.SignedInAsync("dev-a");
        // Kind 3 matches no case on purpose, leaving a genuine token whose age alone decides the
        // result.
        switch (tamper)
        {
            case 0: client.AccessToken = ""; break;
            case 1: client.AccessToken = "forged-token"; break;
            // The token stays genuine and only the device id changes, so the backend must compare
            // the two.
            case 2: client.DeviceId = "dev-other"; break;
        }

        backend.Clock.Advance(TimeSpan.FromMilliseconds(advanceMs));
        Assert.True((await client.CallAsync<GetRewardsResponse>(new GetRewardsRequest())).Code == code, why);
    }

    [Fact]
    public async Task Refresh_rotates_the_tokens_and_expires_after_its_lifetime()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient client = await backend.SignedInAsync("dev-a");
        // Three hours outlast the two-hour access token, so the refresh token has to work on its
        // own and live longer.
        backend.Clock.Advance(TimeSpan.FromHours(3));
        // Kept aside because Keep below overwrites the client's refresh token with the new one.
        string usedRefresh = client.RefreshToken;

        Answer<SignInResponse> refreshed = await client.CallAsync<SignInResponse>(new SignInRequest { DeviceId = "dev-a", RefreshToken = usedRefresh });
        Assert.Equal(0, refreshed.Code);
        Assert.False(refreshed.Body.IsNewPlayer);
        client.Keep(refreshed);
        Assert.Equal(0, (await client.CallAsync<TickResponse>(new TickRequest())).Code);

        // The first use consumed this token, so presenting it again fails even though it is well
        // within its lifetime.
        Answer<SignInResponse> reused = await client.CallAsync<SignInResponse>(new SignInRequest { DeviceId = "dev-a", RefreshToken = usedRefresh });
        Assert.Equal((int)ErrorCode.RefreshTokenExpireError, reused.Code);

        // The token tested next is the rotated one, issued just before this jump. Together with
        // the successful refresh after three hours, this places the lifetime above 3 hours and at
        // no more than 31 days.
        backend.Clock.Advance(TimeSpan.FromDays(31));
        Answer<SignInResponse> late = await client.CallAsync<SignInResponse>(new SignInRequest { DeviceId = "dev-a", RefreshToken = client.RefreshToken });
        Assert.Equal((int)ErrorCode.RefreshTokenExpireError, late.Code);
    }

    [Fact]
    public async Task Signing_in_on_another_device_ends_the_first_device_with_code_25()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient first = await backend.SignedInAsync("dev-a");
        // Signed with the backend's own identity key so that it verifies, and valid for another
        // 60,000 ms on the backend's clock. The same token serves first for linking and then for
        // signing in.
        string fbToken = StandIns.ProviderToken(backend.Host.IdentitySigningKey!, "facebook", "fb-1", backend.NowMs + 60_000, "Ann", "ann@example.org");
        Answer<LinkFBResponse> link = await first.CallAsync<LinkFBResponse>(new LinkFBRequest { FbToken = fbToken });
        Assert.Equal(("fb-1", "Ann", "ann@example.org"), (link.Body.FbId, link.Body.FbName, link.Body.FbEmail));

        WireClient second = backend.Client("dev-b");
        // The device id dev-b is new, yet the linked account decides the player, so the answer
        // names the first device's player and IsNewPlayer is false.
        Answer<SignInResponse> viaFacebook = await second.CallAsync<SignInResponse>(new SignInRequest { DeviceId = "dev-b", FbToken = fbToken });
        Assert.Equal(0, viaFacebook.Code);
        Assert.Equal((first.PlayerId, "fb-1", false), (viaFacebook.Body.PlayerId, viaFacebook.Body.FbId, viaFacebook.Body.IsNewPlayer));
        second.Keep(viaFacebook);

        Assert.Equal((int)ErrorCode.SigninOtherDeviceError, (await first.CallAsync<TickResponse>(new TickRequest())).Code);
        // The refresh token must fail too, or the first device could renew its way back in. The
        // code is again SigninOtherDeviceError, not the expiry code a used-up refresh token gets.
        Answer<SignInResponse> refresh = await first.CallAsync<SignInResponse>(new SignInRequest { DeviceId = "dev-a", RefreshToken = first.RefreshToken });
        Assert.Equal((int)ErrorCode.SigninOtherDeviceError, refresh.Code);
        Assert.Equal(0, (await second.CallAsync<TickResponse>(new TickRequest())).Code);
    }

    [Fact]
    public async Task Provider_accounts_link_to_one_player_only()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient owner = await backend.SignedInAsync("dev-a");
        WireClient other = await backend.SignedInAsync("dev-b");
        string key = backend.Host.IdentitySigningKey!;
        string fb = StandIns.ProviderToken(key, "facebook", "fb-1", backend.NowMs + 60_000);
        string apple = StandIns.ProviderToken(key, "apple", "ap-1", backend.NowMs + 60_000, email: "a@example.org");

        Assert.Equal(0, (await owner.CallAsync<LinkFBResponse>(new LinkFBRequest { FbToken = fb })).Code);
        Answer<LinkAppleResponse> linked = await owner.CallAsync<LinkAppleResponse>(new LinkAppleRequest { AppleToken = apple, AppleAuthCode = "code" });
        Assert.Equal(("ap-1", "a@example.org"), (linked.Body.AppleAccountId, linked.Body.AppleEmail));

        // Both tokens are still valid, so these refusals come from the existing links to the owner
        // and carry a separate code per provider.
        Assert.Equal((int)ErrorCode.FacebookIsLinkedError, (await other.CallAsync<LinkFBResponse>(new LinkFBRequest { FbToken = fb })).Code);
        Assert.Equal((int)ErrorCode.AppleIdIsLinkedError, (await other.CallAsync<LinkAppleResponse>(new LinkAppleRequest { AppleToken = apple, AppleAuthCode = "code" })).Code);

        // A valid token issued for facebook but presented as an Apple one. Its account id is
        // linked to nobody, so only the wrong provider can cause the refusal.
        string asApple = StandIns.ProviderToken(key, "facebook", "ap-2", backend.NowMs + 60_000);
        string expired = StandIns.ProviderToken(key, "facebook", "fb-2", backend.NowMs - 1);
        // Right provider and unexpired, but signed with a key the backend does not accept.
        string foreignKey = StandIns.ProviderToken(StandIns.ForeignProviderKey(), "facebook", "fb-3", backend.NowMs + 60_000);
        Assert.Equal((int)ErrorCode.ParameterError, (await other.CallAsync<LinkAppleResponse>(new LinkAppleRequest { AppleToken = asApple, AppleAuthCode = "code" })).Code);
        // This Apple account already belongs to the owner, yet the answer is ParameterError and
        // not AppleIdIsLinkedError, so the missing auth code is noticed before the link is looked
        // at.
        Assert.Equal((int)ErrorCode.ParameterError, (await other.CallAsync<LinkAppleResponse>(new LinkAppleRequest { AppleToken = apple })).Code);
        Assert.Equal((int)ErrorCode.ParameterError, (await other.CallAsync<LinkFBResponse>(new LinkFBRequest { FbToken = expired })).Code);
        Assert.Equal((int)ErrorCode.ParameterError, (await other.CallAsync<LinkFBResponse>(new LinkFBRequest { FbToken = foreignKey })).Code);

        // Signing in with Apple from a third device reaches the owner's player with both links,
        // which also shows that the refused attempts above moved neither.
        Answer<SignInResponse> appleSignIn = await backend.Client("dev-c").CallAsync<SignInResponse>(
            new SignInRequest { DeviceId = "dev-c", AppleToken = apple, AppleAuthCode = "code" });
        Assert.Equal((owner.PlayerId, "ap-1", "fb-1"), (appleSignIn.Body.PlayerId, appleSignIn.Body.AppleAccountId, appleSignIn.Body.FbId));
    }

    [Fact]
    public async Task Remote_configuration_needs_no_sign_in_and_recommends_by_json()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Deliberately never signed in, so every answer below is given without an access token.
        WireClient client = backend.Client("dev-a");
        Answer<LoadConfigResponse> answer = await client.CallAsync<LoadConfigResponse>(new LoadConfigRequest { ConfigKey = "recommendVer" });
        Assert.Equal(0, answer.Code);
        using var json = System.Text.Json.JsonDocument.Parse(answer.Body.Config.ConfigStr);
        // Before anything is set, the key already has a default that recommends nothing: build 0
        // and no forced update.
        Assert.Equal(0, json.RootElement.GetProperty("gg").GetProperty("build").GetInt32());
        Assert.False(json.RootElement.GetProperty("gg").GetProperty("force").GetBoolean());

        // Changes the value on the running backend, and the next call must see it without a
        // restart.
        await backend.Host.SetRemoteConfigAsync("recommendVer", "{\"gg\":{\"build\":120,\"force\":true}}");
        Assert.Contains("120", (await client.CallAsync<LoadConfigResponse>(new LoadConfigRequest { ConfigKey = "recommendVer" })).Body.Config.ConfigStr);
        Assert.Equal((int)ErrorCode.NotExistsError, (await client.CallAsync<LoadConfigResponse>(new LoadConfigRequest { ConfigKey = "nope" })).Code);
    }
}
