/*
 * Drives Facebook sign-in against the real local backend: linking and unlinking a guest, refused
 * tokens, a cancelled dialog, re-authorisation and app events. Each test starts its own
 * SignInWorld and gives the device its Facebook login before Boot, because Boot is what installs
 * that login into the SDK. The outcome is then read from the hubs, the event journal, the SDK's
 * records or the backend's log. Hubs and SDK are process-wide, so the static properties of
 * SignInWorld speak for the device booted last.
 */
using Plinthar.Hub.Passport;
using Plinthar.Hub.Ad;
using Plinthar.Service;
using Sdk.Facebook;

namespace EndToEnd.SignIn;

public class ProviderSignInTests
{
    [Fact]
    public async Task A_guest_links_facebook_keeping_the_save_and_unlinking_clears_it_on_the_device_only()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        phone.Facebook = world.Facebook("fay");
        world.Boot(phone);
        Assert.True(world.Login());
        ulong guest = SignInWorld.Global.PlayerId;
        SignInWorld.Global.Extensions["coins"] = "100";
        // Push returns only once its answer has been handled, so the save with the coins is
        // settled before the link starts.
        world.Push();

        Assert.True(world.BindFacebook());

        Assert.Equal(1, phone.Facebook.Dialogs);
        Assert.Equal((guest, "fay", "Fay fay", "fay@example.org"), (SignInWorld.Global.PlayerId, SignInWorld.Global.FacebookId, SignInWorld.Global.FacebookName, SignInWorld.Global.FacebookEmail));
        Assert.Equal("100", SignInWorld.Global.Extensions["coins"]);
        Assert.True(PassportFacebook.Instance.IsBind());

        bool? unbound = null;
        // No frame is stepped between this call and the assert, so the callback has to answer
        // inside UnBindFacebook itself; a null left in unbound fails the assert.
        SignInWorld.Passport.UnBindFacebook((ok, _) => unbound = ok);
        Assert.True(unbound);
        Assert.Equal(("", ""), (SignInWorld.Global.FacebookId, SignInWorld.Global.FacebookEmail));
        // the backend keeps the link: the next sign-in answer writes the id back
        world.Boot(phone);
        // The reason differs from the default "first login", with which a booted device holding a
        // live token is answered at once and sends no sign-in.
        Assert.True(world.Login("restart"));
        Assert.Equal("fay", SignInWorld.Global.FacebookId);
    }

    public static TheoryData<string> RefusedTokens => new()
    {
        "signed with another key",   // a forged token
        "expired",                   // the provider's token ran out before it reached the backend
    };

    [Theory, MemberData(nameof(RefusedTokens))]
    public async Task A_token_the_backend_cannot_trust_is_refused_and_links_nothing(string why)
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        // The row's text picks the setup: "expired" keeps the backend's own key with a lifetime of
        // one millisecond, the other row signs for a whole day with a foreign key, so each token
        // has just one fault.
        phone.Facebook = why == "expired"
            ? new FakeFacebook(world.Backend.IdentitySigningKey!, "fay", TimeSpan.FromMilliseconds(1))
            : new FakeFacebook(StandIns.ForeignProviderKey(), "fay", TimeSpan.FromDays(1));
        world.Boot(phone);
        Assert.True(world.Login());
        // This has to come after Boot, which points the SDK's clock at the world's clock and would
        // overwrite it.
        if (why == "expired")
        {
            // the SDK still thinks its token is live: the backend's clock says otherwise
            FacebookSdk.Instance.UtcClock = () => DateTime.UnixEpoch;
        }

        Assert.False(world.BindFacebook());

        Assert.Contains("ServerError:" + (int)Plinthar.Protocol.ErrorCode.ParameterError, world.Journal);
        Assert.Equal("", SignInWorld.Global.FacebookId);
        // The refusal costs only the link: the guest session opened above stays signed in.
        Assert.True(SignInWorld.Passport.IsLogin);
    }

    [Fact]
    public async Task A_cancelled_sign_in_answers_the_cancel_callback_and_sends_nothing()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        phone.Facebook = world.Facebook("fay");
        world.Boot(phone);
        Assert.True(world.Login());
        phone.Facebook.Dialog.CancelNext = true;
        var answers = new List<string>();

        // The hub is called directly because the world's BindFacebook passes no cancel callback
        // and waits for a result, so a cancel would leave it pumping until its time limit.
        SignInWorld.Passport.BindFacebook(ok => answers.Add("bind:" + ok), () => answers.Add("cancel"));
        world.Frames(3);

        // Comparing the whole list also shows that the bind callback stayed silent and that the
        // cancel was told once.
        Assert.Equal(["cancel"], answers);
        Assert.DoesNotContain(world.BackendLog.Lines, l => l.Contains("linked facebook", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_re_authorisation_asked_for_by_the_preference_runs_at_the_next_sign_in_check_and_clears_it()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        phone.Facebook = world.Facebook("fay");
        world.Boot(phone);
        Assert.True(world.Login());
        Assert.True(world.BindFacebook());
        Assert.False(PassportFacebook.Instance.ReAuth(null));           // not asked for: nothing starts
        phone.Preferences.SetInt(PassportFacebook.TokenKeyReAuth, 1);

        Assert.True(world.Login("check"));

        // One dialog came from BindFacebook and the second from the re-authorisation.
        Assert.Equal(2, phone.Facebook.Dialogs);
        // The fallback is -1, so reading 0 shows that the key was written back and not just
        // deleted.
        Assert.Equal(0, phone.Preferences.GetInt(PassportFacebook.TokenKeyReAuth, -1));
        Assert.True(SignInWorld.Passport.IsLogin);
        Assert.Contains(world.BackendLog.Lines, l => l.Contains("[Account] sign-in facebook", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_purchase_and_an_ad_become_facebook_app_events()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        phone.Facebook = world.Facebook("fay");
        world.Boot(phone);
        // The adapter is there only because the phone got a Facebook login before Boot; no sign-in
        // is needed for tracking.
        var facebook = ServiceHub.Instance.ServiceFacebook!;

        facebook.TrackPurchase(0.99m, "USD", "gems_small", "GPA.1", isTest: false, 99, 99, "receipt");
        facebook.TrackPurchase(0.99m, "USD", "gems_small", "GPA.2", isTest: true, 99, 99, "receipt");
        facebook.TrackAdEvent(AdType.Rewarded, AdEventType.Impression);
        facebook.TrackAdEvent(AdType.Banner, AdEventType.Click);

        var events = FacebookSdk.Instance.AppEvents;
        // Four calls leave two events: the purchase flagged isTest and the banner click add none.
        Assert.Equal(2, events.Count);
        Assert.Equal((0.99m, "USD", "gems_small"), (events[0].PurchaseAmount!.Value, events[0].Currency, (string)events[0].Parameters["product_id"]));
        Assert.Equal(("AdImpression", 1.0, "Rewarded"), (events[1].Name, events[1].ValueToSum!.Value, (string)events[1].Parameters["ad_type"]));
        Assert.Contains(SignInWorld.Sdks.Journal.Of("Facebook"), e => e.ToString().Contains("logPurchase", StringComparison.Ordinal));
    }
}
