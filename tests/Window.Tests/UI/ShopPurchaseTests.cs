/*
 * Runs a purchase from start-up to reward inside one process. The test installs secrets and
 * configuration, starts a local backend, points the game at its addresses, and only then adds the
 * components that boot the game. From there it alternates between StepUntil, which runs frames
 * until something has appeared, and Click, which presses what was found; screenshots and the
 * store's records supply the evidence. Much of the state is static, so it is reset before the run
 * and again in the finally block.
 */
using System.Diagnostics;
using System.Numerics;
using Backend.Hosting;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Text;
using Engine.Scene;
using Engine.Text;
using Engine.UI;
using Framework.Loading;
using Framework.UI;
using LuaHost;
using Plinthar.Core;
using Scripts;
using Sdk;
using Sdk.Store;
using Tests.Shared;

namespace Window.Tests.UI;

/// <summary>
/// The whole game in a real window against the local backend: the sample shop, its purchase sheet opened and Buy
/// pressed by injected clicks, and the gems the sample shows once the backend verified the purchase.
/// </summary>
public class ShopPurchaseTests
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Measured in real time, not game time, and applied to each wait separately rather than to the
    /// whole test.
    /// </summary>
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void Buying_gems_through_the_sheet_shows_them_in_the_shop()
    {
        using var temp = new TempFolder();
        var previousRasterizer = TextSystem.Rasterizer;
        FreshProcess.Reset();
        var secrets = GameData.Secrets();
        PlintharSecrets.Install(secrets);
        var config = GameData.Config(secrets);
        PlintharConfig.Install(config);
        var listings = GameData.Listings();
        // The backend and the store service below receive the same signing key and the same
        // listings. They have to agree, or the backend could not verify a purchase the store
        // signed.
        using var backend = new LocalBackend(new LocalBackendOptions
        {
            ApiSecret = config.APIServerSecret,
            StoreSigningKey = secrets.StoreSigningKey,
            Products = GameData.Products(listings),
            AssetFolder = Path.Combine(GameProcess.Directory, "AssetServer"),
        });
        // Blocks until the backend is up, since its address must be in the configuration before
        // the game boots. Both settings get the same address, so the choice between beta and
        // release does not matter.
        config.API_Server_URL_Beta = config.API_Server_URL_Release = backend.StartAsync().GetAwaiter().GetResult();
        AssetVersionManager.ResServerURL = backend.AssetBaseUrl;
        using var runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
        runtime.App.PersistentDataPath = temp.Path;
        // Acceptance of the privacy terms and the finished tutorial are stored before GameMain is
        // added, because the steps below go straight to the main window and answer no prompt on
        // the way.
        runtime.Preferences.SetInt(LoaderInit.AcceptPrivacyKey, 1);
        SampleProfile.MarkTutorialDone(runtime.Preferences);
        var sdk = SdkHost.Install(new SdkHost());
        var store = StoreService.Instance;
        store.SigningKey = secrets.StoreSigningKey;
        store.Listings.AddRange(listings);
        using var host = new DesktopHost(runtime, Width, Height);
        try
        {
            host.Open();
            TextSystem.Rasterizer = new RaylibGlyphRasterizer();
            UIManager.ClearSingleton();
            new SceneObject("PlintharEventProcess").AddComponent<PlintharEventProcess>();
            new SceneObject("GameMain").AddComponent<GameMain>();

            // the loading screen is gone, the store answered with the prices, and the main window's Shop opens the shop
            StepUntil(runtime, () => LoadingManager.HaveInstance() && !LoadingManager.Instance.IsLoading
                && UIManager.Instance.GetCanvas(100).Transform.Find("UIMain") is not null && PlintharHelper.Purchase_HasFetchedStorePrice, "the main window");
            runtime.Step(1f / 60f);
            Click(runtime, Rect(UIManager.Instance.GetCanvas(100).Transform.Find("UIMain")!.Find("Menu")!.Find("Shop")!.SceneObject).center);
            StepUntil(runtime, () => FindText("SampleShop/Buy_gems_small/Price") is { text: "$0.99" }, "the shop with its prices");
            // Half a second of game time passes before the button's rectangle is read, as a click
            // aimed at a part that is still moving could miss.
            for (int i = 0; i < 30; i++)
            {
                runtime.Step(1f / 60f);
            }
            Shot(host, temp, "shop.png");
            // The label only serves to find the button: its parent object is what gets clicked.
            var buy = Rect(FindText("SampleShop/Buy_gems_small/Gems")!.SceneObject.Parent!);
            Click(runtime, buy.center);
            StepUntil(runtime, () => store.Sheet is not null, "the purchase sheet");
            runtime.Step(1f / 60f);
            var sheetShot = Shot(host, temp, "sheet.png");
            var sheet = store.Sheet!;
            Assert.Equal("A pouch of gems", sheet.Title!.text);
            Assert.Equal("$0.99", sheet.Price!.text);
            // the Buy button's green and the dimmed game behind the sheet
            ColourAssert.Near(0x0D804D, Pixel(sheetShot, Rect(sheet.BuyButton!.SceneObject).center + new Vector2(110, 0)), 8);

            Click(runtime, Rect(sheet.BuyButton!.SceneObject).center);
            StepUntil(runtime, () => FindText("SampleShop/GemsText") is { text: "Gems: 40" }, "the gems of the purchase");
            // The gems and the store's confirmation are awaited separately, since the shop can
            // show the reward before the store has recorded the closed order.
            StepUntil(runtime, () => store.Confirmed.Count == 1, "the store's confirmation after the order was closed");
            for (int i = 0; i < 3; i++)
            {
                runtime.Step(1f / 60f);
            }
            var rewardShot = Shot(host, temp, "reward.png");
            Assert.Equal("+40 gems!", FindText("SampleShop/StatusText")!.text);
            Assert.Null(store.Sheet);
            // Checked again after three more frames, which would reveal a second confirmation
            // arriving just after the first.
            Assert.Single(store.Confirmed);
            // the sheet dimmed the shop behind it; with the sheet gone the shop's panel shows in its own colour again
            var panel = new Vector2(300, 400);
            // The dimmed value is the panel's own colour at 40 percent per channel: 0x1B2838 is
            // 27, 40, 56, which becomes 11, 16, 22, or 0x0B1016.
            ColourAssert.Near(0x0B1016, Pixel(sheetShot, panel), 8);
            ColourAssert.Near(0x1B2838, Pixel(rewardShot, panel), 10);
        }
        finally
        {
            // The using variables are disposed only after this block, in reverse order: host,
            // runtime, backend, then the temporary folder. The statics are therefore reset while
            // the window still exists.
            runtime.Quit();
            TextSystem.Rasterizer = previousRasterizer;
            UIManager.ClearSingleton();
            FreshProcess.Reset();
            SdkHost.Install(new SdkHost());
            PlintharSecrets.Install(null!);
        }
    }

    /// <summary>
    /// Returns null as soon as any part of the path is absent, so the waits can poll with a
    /// property pattern that is simply false until the shop exists.
    /// </summary>
    private static Text? FindText(string path)
    {
        var canvas = UIManager.Instance.GetCanvas(100).Transform;
        Transform? t = canvas;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
        }
        return t?.SceneObject.GetComponent<Text>();
    }

    /// <summary>
    /// The condition is tested before the first frame, so nothing is stepped if it already holds.
    /// On timeout the message carries the shop's status text and the store's journal to show how
    /// far the purchase got.
    /// </summary>
    private static void StepUntil(EngineRuntime runtime, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WallLimit)
            {
                throw new Xunit.Sdk.XunitException(what + " did not come; the shop says '" + FindText("SampleShop/StatusText")?.text + "'; the store: "
                    + string.Join(" / ", SdkHost.Current.Journal.Of("Store").Select(e => e.ToString())));
            }
            // Parks the released pointer in a corner, so that no button stays hovered while
            // waiting.
            runtime.Pointer.Feed(new Vector2(5, 5), false);
            runtime.Step(1f / 60f);
            // Gives other threads, such as those serving the backend in this process, a chance to
            // run between frames.
            Thread.Yield();
        }
    }

    /// <summary>
    /// Hover, press and release each get a frame of their own, so the UI sees the pointer arrive
    /// before the button goes down and sees both changes of state.
    /// </summary>
    private static void Click(EngineRuntime runtime, Vector2 at)
    {
        runtime.Pointer.Feed(at, false);
        runtime.Step(1f / 60f);
        runtime.Pointer.Feed(at, true);
        runtime.Step(1f / 60f);
        runtime.Pointer.Feed(at, false);
        runtime.Step(1f / 60f);
    }

    private static PngImage Shot(DesktopHost host, TempFolder temp, string name)
    {
        string path = Path.Combine(temp.Path, name);
        Assert.True(host.SaveScreenshot(path));
        // kept beside the other test output for a person to look at
        File.Copy(path, Path.Combine(Path.GetTempPath(), "plinthar-shop-" + name), overwrite: true);
        return PngImage.Load(path);
    }

    /// <summary>
    /// Flips y, which grows upwards on screen but downwards in the image: y 0 is row 719 and y 400
    /// is row 319.
    /// </summary>
    private static int Pixel(PngImage image, Vector2 p) => image.RgbAt((int)p.X, Height - 1 - (int)p.Y);

    private static Engine.Mathematics.Rect Rect(SceneObject obj) => ((RectTransform)obj.Transform).WorldRect();
}
