using Client.Tests.SignIn;
using LuaHost;
using Plinthar.Hub.Audio;

namespace Client.Tests.Facade;

public sealed class PlintharHelperTests
{
    [Fact]
    public void Scripts_read_the_sign_in_facts_and_reach_audio_notifications_haptics_and_the_legal_pages()
    {
        using var f = new SignInFixture();
        f.Passport.Init();
        using var env = new LuaEnv();

        var facts = env.DoString("""
            local sent = PlintharHelper.NotificationHub_Send(3, 60000, "t", "m", Color32(1, 2, 3, 255), "d", "", false, "default", false)
            PlintharHelper.MusicPaused = true
            local paused = PlintharHelper.MusicPaused
            PlintharHelper.MusicPaused = false
            PlintharHelper.SetSoundBusyTime(0.5)
            PlintharHelper.StopAllMusics()
            PlintharHelper.AudioReset()
            PlintharHelper.Impact_DoImpact(ImpactTypes.Success)
            return PlintharHelper.LoginType, PlintharHelper.LoginIsFirst, PlintharHelper.IsLoginToServer, sent, paused,
                PlintharHelper.Impact_IsImpactSupported(), PlintharHelper.HasFbInstalled()
            """);

        Assert.Equal(new object?[] { "guest", true, false, 0L, true, false, false }, facts);
        Assert.Equal(0.5f, AudioHub.Instance.BlockSoundTime);
        Assert.False(AudioHub.Instance.MusicPaused);
    }

    public static TheoryData<string, string, bool, string> Types => new()
    {
        // Facebook id, Apple id, signed in -> the type
        { "fay", "apple-1", true, "facebook" },   // Facebook first
        { "", "apple-1", true, "apple" },
        { "", "", true, "guest" },
        { "fay", "", false, "guest" },           // not signed in
    };

    [Theory, MemberData(nameof(Types))]
    public void The_sign_in_type_follows_the_linked_accounts_of_a_signed_in_player(string facebook, string apple, bool signedIn, string type)
    {
        using var f = new SignInFixture();
        f.Global.FacebookId = facebook;
        f.Global.AppleAccountId = apple;
        if (signedIn)
        {
            f.Passport.LoginState = Plinthar.Hub.Passport.LoginState.HAS_LOGIN;
        }

        Assert.Equal(type, Scripts.PlintharHelper.LoginType);
    }
}
