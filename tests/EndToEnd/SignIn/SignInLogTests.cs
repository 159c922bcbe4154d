/*
 * Plays one long sign-in story over two devices, then checks that no line logged by client or
 * backend holds a credential in full. The story has to run first, because it fills both logs and
 * world.Issued, from which the list of secrets is built.
 */
using Plinthar.Core;
using Plinthar.Hub.Server.Https;

namespace EndToEnd.SignIn;

public class SignInLogTests
{
    [Fact]
    public async Task No_log_line_of_a_whole_sign_in_carries_a_token_a_proof_or_a_secret()
    {
        await using SignInWorld world = await SignInWorld.StartAsync();
        Device phone = world.NewDevice("phone");
        Device tablet = world.NewDevice("tablet");
        phone.Facebook = world.Facebook("fay");
        tablet.Facebook = world.Facebook("fay");

        // guest sign-in, cloud copy, link, refresh, restart; a second device joins; the first is told and signs in again
        world.Boot(phone);
        Assert.True(world.Login());
        Assert.True(world.BindFacebook());
        world.Clock.Advance(SignInWorld.AccessLifetime);
        string expired = SignInWorld.Passport.AccessToken!;
        HttpsMsgHub.Instance.SendHeartBeat();
        // IsLogin may still be true from before the refresh, so the wait also asks for a changed
        // token.
        world.Pump(() => SignInWorld.Passport.IsLogin && SignInWorld.Passport.AccessToken != expired);
        world.Boot(tablet);
        Assert.True(world.Login());
        Assert.True(world.BindFacebook());
        SignInWorld.Profile.ResolveProfileConflict(useServer: false);
        world.Boot(phone);
        Assert.True(world.Login());
        world.Pump(() => world.Journal.Contains("SignInOtherDevice"));

        var secrets = new List<string>(world.Issued) { SignInWorld.Secret, SignInWorld.EncryptKey, phone.Facebook.Token, tablet.Facebook.Token };
        foreach (Device device in new[] { phone, tablet })
        {
            string id = device.Preferences.GetString(LinuxDeviceFacts.DeviceIdKey);
            // This hash is derived from the secret, so a search for the secret alone would miss it
            // in a log line.
            secrets.Add(UtilsSha256.ToSHA256(id + SignInWorld.Secret));
        }
        // Every line contains the empty string, and the world records "" for a missing token, so a
        // blank entry would fail the search on any line.
        secrets.RemoveAll(s => s.Length == 0);
        Assert.True(world.Issued.Count >= 8, "four sign-ins hand out an access and a refresh token each");

        List<string> lines = world.AllLogLines().ToList();
        // Two lines known to belong to the story must be present, or an empty log would pass the
        // search below.
        Assert.Contains(lines, l => l.StartsWith("[Login] LoginToServer: first login(device)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("[Account] sign-in facebook", StringComparison.Ordinal));
        foreach (string line in lines)
        {
            foreach (string secret in secrets)
            {
                Assert.False(line.Contains(secret, StringComparison.Ordinal), $"a log line carries a secret in full: {line}");
            }
        }
    }
}
