/*
 * Checks the Facebook service against a scripted SDK: login, re-authorisation, logout, user info,
 * and the translation of game events into app events. The constructor attaches listeners that turn
 * each login or re-authorisation result into a line of _results, while Calls reads the SDK's
 * journal to show what was requested. Dialog and graph answers arrive on a later frame, so those
 * tests advance the fixture by one frame before looking at results. xUnit builds a new instance
 * for each test case, so lists and fixture start fresh.
 */
using Client.Tests.SignIn;
using Plinthar.Hub.Ad;
using Plinthar.Service.Base;
using Plinthar.Service.Services.Facebook;
using Sdk.Facebook;

namespace Client.Tests.Providers;

public sealed class ServiceFacebookTests : IDisposable
{
    private readonly SignInFixture _f = new();
    private readonly ServiceFacebook _facebook;
    private readonly List<string> _results = new();

    public ServiceFacebookTests()
    {
        _facebook = _f.WithFacebook();
        // A line is the label, error number, error code, message and user id, parted by spaces.
        // Empty parts keep their space: a success for u1 reads "login 0 0  u1" with two spaces,
        // and a failure without user info ends in a space.
        _facebook.OnLoginOver += (name, info, error) => _results.Add($"login {error.ErrorNumber} {error.ErrorCode} {error.ErrorMessage} {info?.Id}");
        _facebook.OnReAuthAccessTokenOver += (name, info, error) => _results.Add($"reauth {error.ErrorNumber} {error.ErrorCode} {error.ErrorMessage} {info?.Id}");
    }

    public void Dispose() => _f.Dispose();

    private static FacebookSdk FB => FacebookSdk.Instance;

    /// <summary>
    /// Keeps only entries of kind Call and cuts the leading "Facebook.", so expected values read
    /// like "activateApp()".
    /// </summary>
    private List<string> Calls() => _f.Sdk.Journal.Of("Facebook").Where(e => e.Kind == Sdk.Journal.SdkEntryKind.Call).Select(e => e.ToString()["Facebook.".Length..]).ToList();

    [Fact]
    public void Starting_initialises_the_sdk_and_activates_the_app_once_it_is_ready()
    {
        Assert.True(FB.IsInitialized);
        Assert.Equal(["init(appId=100200300400500)", "activateApp()"], Calls().Take(2));
    }

    [Fact]
    public void A_login_with_a_live_token_reports_success_at_once_without_a_dialog()
    {
        // The token has an hour left, which makes it live; the login below can then succeed
        // without any frame passing.
        FB.RestoreToken(new FacebookAccessToken("live", DateTime.UtcNow.AddHours(1), ["public_profile", "user_friends"], "u1"));

        _facebook.Login([ServicePermission.LoginToken, ServicePermission.BaseInfo]);

        Assert.Equal(["login 0 0  u1"], _results);
        Assert.DoesNotContain(Calls(), c => c.StartsWith("logInWith", StringComparison.Ordinal));
        var info = _facebook.GetUserInfo()!;
        // The name is still empty because a login alone does not fetch it; RefreshUserInfo does
        // that, as the logout test shows.
        Assert.Equal(("live", ServiceLoginStatus.Ok, ""), (info.Token, info.Status, info.Name));
        Assert.Equal([1, 2, 4], info.Permissions);
        Assert.True(_facebook.CheckLoggedIn());
    }

    /// <summary>
    /// Pairs each scripted dialog ending with the exact line the listener writes, trailing space
    /// included. Only Continue yields a user id, and its message is empty.
    /// </summary>
    public static TheoryData<FacebookLoginOutcome, string> Endings => new()
    {
        { FacebookLoginOutcome.Cancel, "login 3 0 user canceled " },
        { FacebookLoginOutcome.Error, "login 8 -1 the sign-in failed " },
        { FacebookLoginOutcome.NoResult, "login 5 0 result is null, but token is illegal, this shouldn't happen " },
        { FacebookLoginOutcome.Continue, "login 0 0  100000000000001" },
    };

    [Theory, MemberData(nameof(Endings))]
    public void Each_ending_of_the_dialog_reaches_the_listeners_with_its_numbers(FacebookLoginOutcome outcome, string reported)
    {
        FB.ScriptedOutcome = outcome;

        _facebook.Login([ServicePermission.BaseInfo]);
        _f.Frames(1);

        Assert.Equal([reported], _results);
        Assert.Contains("logInWithReadPermissions(permissions=public_profile,email)", Calls());
    }

    [Fact]
    public void Publish_permission_opens_the_publish_dialog_and_a_re_authorisation_reports_on_its_own_list()
    {
        // Publish is requested first, yet the dialog receives the read permissions ahead of
        // publish_actions, so the expected string does not follow the order of this list.
        _facebook.ReAuthToken([ServicePermission.Publish, ServicePermission.BaseInfo]);
        _f.Frames(1);

        Assert.Contains("logInWithPublishPermissions(permissions=public_profile,email,publish_actions)", Calls());
        // Exactly one line, marked "reauth": the login listeners are not told about a
        // re-authorisation.
        Assert.Equal(["reauth 0 0  100000000000001"], _results);
    }

    [Fact]
    public void Logout_drops_the_login_and_the_graph_request_fills_name_and_email()
    {
        _facebook.Login([ServicePermission.BaseInfo]);
        _f.Frames(1);
        var refreshed = new List<string>();
        _facebook.OnRefreshUserInfoOver += (_, info, error) => refreshed.Add($"{error.ErrorNumber} {info?.Name} {info?.Email}");

        _facebook.RefreshUserInfo();
        _f.Frames(1);
        _facebook.Logout();
        // Refreshing after logout still answers, with error 8 and no user info. Both name and
        // email are then empty, which leaves "8" followed by two spaces.
        _facebook.RefreshUserInfo();
        _f.Frames(1);

        Assert.Equal(["0 Test Player test.player@example.org", "8  "], refreshed);
        Assert.False(_facebook.CheckLoggedIn());
    }

    /// <summary>
    /// Columns are the event name, its JSON payload or null, and the app events expected in order.
    /// One game event can become two, as FTE_Step with a unique_id does, or none when its rule
    /// rejects the payload.
    /// </summary>
    public static TheoryData<string, string?, string[]> GameEvents => new()
    {
        { "FTE_Step", """{"unique_id":7}""", ["fb_mobile_tutorial_completion unique_id=7 fb_content_id=7 fb_success=1(int)", "FTE_Step unique_id=7"] },
        { "FTE_Step", """{"step":"a"}""", [] },                                            // no unique_id: a warning, no event
        { "Finish_Level", """{"level_result":"0","level_id":"12"}""", ["fb_mobile_level_achieved level_result=0 level_id=12 fb_level=12(int)"] },
        { "Finish_Level", """{"level_result":"1","level_id":"12"}""", [] },                // only a won level is logged
        { "Finish_Level", """{"level_result":"0","level_id":"x"}""", [] },                 // a level id that is no number
        { "shop_open", null, ["shop_open"] },                                               // no payload counts as {}
        { "shop_open", "[1,2]", [] },                                                       // not a JSON object
        { "", """{"a":1}""", [] },                                                          // no name: nothing
    };

    [Theory, MemberData(nameof(GameEvents))]
    public void Game_events_become_app_events_by_their_rules(string name, string? info, string[] logged)
    {
        _facebook.Track(name, info);

        // Marks integer parameters with "(int)", so that fb_level=12 sent as a number is told
        // apart from level_id=12 sent as text.
        var seen = FB.AppEvents.Select(e => string.Join(" ", new[] { e.Name }.Concat(e.Parameters.Select(p => p.Key + "=" + p.Value + (p.Value is int ? "(int)" : ""))))).ToArray();
        Assert.Equal(logged, seen);
    }

    [Fact]
    public void Ad_events_and_purchases_follow_their_kinds_and_test_orders_log_nothing()
    {
        _facebook.TrackAdEvent(AdType.Interstitial, AdEventType.Click);
        _facebook.TrackAdEvent(AdType.Banner, AdEventType.Impression);
        // The cast makes an event type outside the handled kinds; like the banner impression
        // above, it must log nothing.
        _facebook.TrackAdEvent(AdType.Rewarded, (AdEventType)5);
        _facebook.TrackPurchase(4.99m, "EUR", "gems_big", "T1", isTest: true, 0, 0, null);
        _facebook.TrackPurchase(4.99m, "EUR", "gems_big", "T2", isTest: false, 0, 0, null);

        // Only two of the five calls leave an event: the interstitial click and the purchase that
        // is not a test. The purchase has nothing between its colons because its ValueToSum is
        // null, whereas the click carries 1.
        Assert.Equal(["AdClick:1:Interstitial", "fb_mobile_purchase::gems_big"], FB.AppEvents.Select(e => $"{e.Name}:{e.ValueToSum}:{(e.Parameters.TryGetValue("ad_type", out var t) ? t : e.Parameters["product_id"])}"));
    }
}
