namespace EndToEnd.Startup;

public class StartupTests
{
    [Fact]
    public void From_empty_preferences_the_game_checks_its_assets_and_starts_the_scripts()
    {
        using var rig = new StartupRig();
        rig.Start();

        rig.StepUntil(() => rig.ScriptsStarted && !rig.Loading, "the end of start-up");

        Assert.Equal(Sdk.Ump.ConsentStatus.Obtained, rig.Consent.Status);
        Assert.True(Plinthar.Hub.Passport.PassportHub.Instance.IsLogin, "the guest is not signed in");
        Assert.NotEqual(0UL, Plinthar.Hub.Profile.ProfileHub.Instance.PlayerId);
        Assert.Contains(rig.SdkCalls("AppsFlyer"), c => c.Contains("sendEvent", StringComparison.Ordinal) && c.Contains("af_open", StringComparison.Ordinal));

        Assert.Equal(["Init", "Startup1", "Startup2"], rig.ScriptCalls);
        Assert.Contains(rig.Backend.AssetRequests, r => r.Path.EndsWith("version.json", StringComparison.Ordinal));
        Assert.False(rig.HasError, string.Join("\n", rig.Log.Lines.Select(l => l.Message)));
    }
}
