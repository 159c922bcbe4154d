/*
 * Checks the service assets lying beside the test binaries: the protected texts must decipher to
 * their plain sources, and those sources must start a complete hub.
 */
using Plinthar.Core;
using Plinthar.Service.Config;

namespace Client.Tests.Service;

public class ShippedAssetsTests
{
    [Theory]
    [InlineData("Config/ServiceConfig.txt", "ServiceConfig.json")]
    [InlineData("third_party_event.txt", "third_party_event.json")]
    public void The_shipped_protected_assets_decipher_to_their_plain_sources(string shipped, string source)
    {
        // The world is needed though nothing reads it: its constructor installs the configuration
        // with the string-protection key that deciphering relies on.
        using var world = new ServiceWorld(config: null);
        string deciphered = UtilsEncryption.DecodeString(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", shipped)))!;
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ServiceSources", source)), deciphered);
    }

    [Fact]
    public void The_sample_game_starts_every_adapter_and_routes_its_milestones()
    {
        // The constructor protects both texts itself, so the plain sources go in.
        using var world = new ServiceWorld(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ServiceSources", "ServiceConfig.json")),
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ServiceSources", "third_party_event.json")));
        var hub = world.Start();

        // Exact counts: adding or removing a shipped adapter means changing them here.
        Assert.Equal(10, hub.Services.Count);
        Assert.Equal(6, hub.TrackServices.Count);
        Assert.NotNull(hub.GetThirdPartyTrackingConfig("Purchase_19999"));
        Assert.NotNull(hub.GetThirdPartyTrackingConfig("Login_D30"));
    }
}
