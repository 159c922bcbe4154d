/*
 * Runs Lua chunks against AdHubLua over an AdWorld and checks what a script is told about its ads.
 * A script registers fail checks, asks whether an ad can play and hands over an end callback,
 * which waits in the static CbEnd under its ad type until stepped frames end the ad. CbEnd
 * outlives a test, so it is emptied before and after each one.
 */
using LuaHost;
using Plinthar.Hub.Ad;
using Scripts;
using Sdk.Rovo;

namespace Client.Tests.Ads;

public sealed class AdScriptTests : IDisposable
{
    private readonly AdWorld _world = new();

    public AdScriptTests() => AdHubLua.CbEnd.Clear();

    public void Dispose()
    {
        AdHubLua.CbEnd.Clear();
        _world.Dispose();
    }

    [Fact]
    public void Scripts_register_checks_ask_and_play_with_one_end_callback_per_kind()
    {
        using var env = new LuaEnv();
        var first = env.DoString("""
            ends = {}
            paid = false
            AdHubLua.RegisterFailDelegate(AdType.Interstitial, AdCheckReason.Paid, function(pos) return paid end)
            local names = AdType.Rewarded == AdType.Rewarded and tostring(AdCheckReason.BlockOnce)
            local ready, can = AdHubLua.IsReady(AdType.Rewarded), AdHubLua.CanPlay(AdType.Rewarded, "shop")
            paid = true
            local refused = AdHubLua.TryPlay(AdType.Interstitial, "level", function(pos, ok) ends[#ends + 1] = "inter:" .. pos end)
            local played = AdHubLua.TryPlay(AdType.Rewarded, "shop", function(pos, ok) ends[#ends + 1] = pos .. ":" .. tostring(ok) end)
            local again = AdHubLua.TryPlay(AdType.Rewarded, "again", function(pos, ok) ends[#ends + 1] = "again:" .. tostring(ok) end)
            return ready, can, AdHubLua.CanPlay(AdType.Interstitial, "level"), refused, played, again
            """);
        // CanPlay answers an empty string when nothing refuses the ad, else the reason's name:
        // "Paid", because the script set paid before asking. The last false is the second rewarded
        // request, made before any frame could end the first.
        Assert.Equal(new object?[] { true, "", "Paid", false, true, false }, first);
        Assert.False(AdHubLua.CbEnd.ContainsKey(AdType.Interstitial));

        _world.Frames(10);

        // Only the accepted request reports back; the two refused callbacks neither ran nor
        // replaced it.
        Assert.Equal("shop:true", (string)env.DoString("return table.concat(ends, ',')")[0]!);
        Assert.Empty(AdHubLua.CbEnd);
    }

    [Fact]
    public void An_ad_closed_early_tells_the_script_false_and_a_released_environment_hears_nothing()
    {
        AdWorld.Sdk.ScriptedWatch = RovoWatch.ClosedEarly;
        var env = new LuaEnv();
        env.DoString("""
            ends = {}
            AdHubLua.TryPlay(AdType.Rewarded, "shop", function(pos, ok) ends[#ends + 1] = pos .. ":" .. tostring(ok) end)
            """);
        _world.Frames(10);
        Assert.Equal("shop:false", (string)env.DoString("return table.concat(ends, ',')")[0]!);

        // a second ad still showing when the environment goes, and a script check of the environment
        AdWorld.Sdk.ScriptedWatchFrames = 1000;
        // With 1000 frames to watch and none stepped, this ad's callback is still waiting at the
        // release below.
        env.DoString("""
            AdHubLua.TryPlay(AdType.Rewarded, "late", function(pos, ok) ends[#ends + 1] = pos end)
            AdHubLua.RegisterFailDelegate(AdType.Interstitial, AdCheckReason.Locked, function(pos) return true end)
            """);
        Assert.True(AdHubLua.CbEnd.ContainsKey(AdType.Rewarded));
        Assert.Equal("Locked", AdHubLua.CanPlay(AdType.Interstitial, "shop"));

        // the environment is released, as at a restart
        ScriptCallbacks.ReleaseAll();
        env.Dispose();

        Assert.Empty(AdHubLua.CbEnd);
        // Another reason may still refuse the ad, so only the script's own answer is ruled out.
        Assert.NotEqual("Locked", AdHubLua.CanPlay(AdType.Interstitial, "shop"));
    }
}
