/*
 * Checks which analytics SDKs a sign-in and a heart beat reach, by reading the calls recorded in
 * the service world's journal. A test starts the world, rebuilds the message and passport hubs,
 * empties the journal, triggers one action and settles before it reads the calls. The hubs are
 * static instances, so they are cleared before use and again in a finally block, which keeps a
 * failed assertion from leaving them to the next test.
 */
using Client.Tests.Service;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace Client.Tests.SignIn;

public class SignInAnalyticsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sign_in_reaches_the_analytics_sdks_and_a_new_player_registers_with_the_install_time(bool newPlayer)
    {
        using var world = new ServiceWorld();
        world.Start();
        HttpsMsgHub.ClearInstance();
        PassportHub.ClearInstance();
        try
        {
            ProfileHub.Instance.Init([new ProfileGlobal()]);
            PassportHub.Instance.Init();
            // Drops the calls made while starting up, so that what is found below comes from the
            // sign-in.
            world.Journal.Clear();
            // Hands a ready response straight to the hub, so no backend is involved; IsNewPlayer
            // is the value that differs between the two runs.
            PassportHub.Instance.OnLoginSuccess(new SignInResponse { PlayerId = 31, AccessToken = "a", RefreshToken = "r", Expire = 1000, IsNewPlayer = newPlayer, ServerTs = 1_700_000_000_123 });
            world.Settle();

            Assert.Contains(world.Calls("AppsFlyer"), c => c.Contains("af_login", StringComparison.Ordinal));
            List<string> ta = world.Calls("ThinkingAnalytics");
            Assert.Equal(newPlayer, ta.Any(c => c.StartsWith("track(eventName=register", StringComparison.Ordinal)));
            // reg_time is the response's ServerTs in full milliseconds, 1700000000123, and is set
            // for a new player only, together with the register event.
            Assert.Equal(newPlayer, ta.Contains("userSetOnce(properties={\"reg_time\":1700000000123})"));
            // the sign-in's heart beat is tracked while signed in
            Assert.Contains(ta, c => c.StartsWith("track(eventName=heart_beat", StringComparison.Ordinal));
        }
        finally
        {
            PassportHub.ClearInstance();
            HttpsMsgHub.ClearInstance();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_heart_beat_reaches_adjust_signed_in_or_out_and_thinking_analytics_only_signed_in(bool signedIn)
    {
        // The routing sends heart_beat to Adjust under the token hb0001 and turns Facebook and
        // Firebase off. Thinking Analytics has no switch in it; there the login state decides.
        using var world = new ServiceWorld(routing: """[{ "name": "heart_beat", "facebook": false, "firebase": false, "adjust": true, "adjust_token": "hb0001" }]""");
        world.Start();
        HttpsMsgHub.ClearInstance();
        PassportHub.ClearInstance();
        try
        {
            ProfileHub.Instance.Init([new ProfileGlobal()]);
            PassportHub.Instance.Init();
            // Set directly and after Init, so the two runs differ in the login state alone and no
            // sign-in adds a heart beat of its own.
            PassportHub.Instance.LoginState = signedIn ? LoginState.HAS_LOGIN : LoginState.NO_LOGIN;
            world.Journal.Clear();

            Plinthar.Core.UtilsEvent.Send(new Plinthar.Events.EventStartHeartBeat());
            world.Settle();

            // Exactly one Adjust call in both states: a second one would mean that the event is
            // handled twice.
            Assert.Single(world.Calls("Adjust"), c => c.Contains("hb0001", StringComparison.Ordinal));
            Assert.Equal(signedIn, world.Calls("ThinkingAnalytics").Any(c => c.StartsWith("track(eventName=heart_beat", StringComparison.Ordinal)));
        }
        finally
        {
            PassportHub.ClearInstance();
            HttpsMsgHub.ClearInstance();
        }
    }
}
