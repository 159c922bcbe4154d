/*
 * Plays a rewarded ad requested by a Lua script and follows it on screen and in the script. The
 * overlay becomes the SDK's player, the service wraps the SDK, and the ad hub is initialised last,
 * once the service is in place. The script's callback appends each result to a Lua table, which
 * the test reads before and after clicking Close to prove when, and how often, the callback ran.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.EventSystems;
using Engine.Scene;
using Engine.UI;
using LuaHost;
using Plinthar.Hub.Ad;
using Plinthar.Service;
using Plinthar.Service.Config;
using Plinthar.Service.Services.RovoSDK;
using Sdk;
using Sdk.Rovo;
using static Window.Tests.UI.WindowSteps;

namespace Window.Tests.UI;

/// <summary>A rewarded test ad played from a script in a real window: watched to the end, closed by a click.</summary>
public class TestAdTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void A_rewarded_ad_watched_to_the_end_and_closed_tells_the_script_once_of_its_success()
    {
        using var temp = new TempFolder();
        using var runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
        using var host = new DesktopHost(runtime, Width, Height);
        host.Open();
        EventSystem.Install(runtime);
        var rasterizer = Engine.Text.TextSystem.Rasterizer;
        Engine.Text.TextSystem.Rasterizer = new Engine.Desktop.Text.RaylibGlyphRasterizer();
        SdkHost.Install(new SdkHost());
        try
        {
            ServiceHub.ClearInstance();
            AdHub.ClearInstance();
            // One second of ad keeps the test short and sets both the expected countdown text and
            // the number of frames stepped below.
            var overlay = new TestAdOverlay { RewardedSeconds = 1f };
            RovoSdk.Instance.Player = overlay;
            var rovo = new ServiceRovoSDK();
            rovo.Init(new ServiceConfigRovoSDK { appId = "rovo" });
            ServiceHub.Instance.ServiceRovoSDK = rovo;
            AdHub.Instance.Init();
            Step(runtime, new Vector2(5, 5), false, 5);
            using var env = new LuaEnv();

            // The table is a Lua global, so it survives this chunk and later DoString calls on the
            // same environment can read it. Index 0 is the chunk's first return value.
            var accepted = env.DoString("""
                ends = {}
                return AdHubLua.TryPlay(AdType.Rewarded, "shop", function(pos, ok) ends[#ends + 1] = pos .. ":" .. tostring(ok) end)
                """)[0];
            Assert.Equal(true, accepted);
            Step(runtime, new Vector2(5, 5), false, 3);
            Assert.NotNull(overlay.Sheet);
            var countdown = Find(overlay.Sheet!, "Dim/Panel/Countdown").GetComponent<Text>()!;
            var close = Find(overlay.Sheet!, "Dim/Panel/Close");
            Assert.Equal("Reward in 1 s", countdown.text);
            var playing = Shot(host, temp, "test-ad.png");
            // Samples the button near its lower edge, 40 percent of its height below the centre,
            // where the label should not cover its colour.
            var closePoint = Rect(close).center - new Vector2(0, Rect(close).height * 0.4f);
            ColourAssert.Near(0xBF3333, Pixel(playing, closePoint), 4);

            // watched to the end: the reward comes, the script still waits for the close
            Step(runtime, new Vector2(5, 5), false, 70);
            Assert.Equal("Reward granted: close the ad", countdown.text);
            // Joining an empty table gives an empty string, so this shows that the callback has
            // not run although the reward is granted.
            Assert.Equal("", (string)env.DoString("return table.concat(ends, ',')")[0]!);
            Shot(host, temp, "test-ad-rewarded.png");

            Step(runtime, Rect(close).center, false, 1);
            Step(runtime, Rect(close).center, true, 2);
            Step(runtime, Rect(close).center, false, 4);

            Assert.Null(overlay.Sheet);
            // Exactly one entry is expected; a second callback would read "shop:true,shop:true".
            Assert.Equal("shop:true", (string)env.DoString("return table.concat(ends, ',')")[0]!);
        }
        finally
        {
            Engine.Text.TextSystem.Rasterizer = rasterizer;
            AdHub.ClearInstance();
            ServiceHub.ClearInstance();
            SdkHost.Install(new SdkHost());
        }
    }
}
