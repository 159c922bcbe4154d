/*
 * Drives one purchase through the headless game, from the taps in the shop window to the closed
 * order, then checks the booked revenue and the journal of SDK calls. Backend and store are set up
 * before start-up with the same key and the same two product ids. After that the test taps and
 * steps, waiting for a text or a store state before it goes on. FindText looks the texts up under
 * canvas 100.
 */
using EndToEnd.Startup;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using Plinthar.Hub.Profile;
using Sdk.Journal;
using Sdk.Store;
using Tests.Shared;

namespace EndToEnd.Purchase;

/// <summary>The whole game headless: the sample shop's purchase, verified by the backend, booked and tracked.</summary>
public class ShopGameTests
{
    private const string Key = "shop-store-key";

    [Fact]
    public void Gems_bought_in_the_sample_shop_are_shown_booked_as_revenue_and_reported_to_the_adapters()
    {
        using var rig = new StartupRig(o => o with
        {
            StoreSigningKey = Key,
            Products = new Dictionary<string, string> { ["gems_small"] = "0.99", ["gems_large"] = "4.99" },
        });
        var store = StoreService.Instance;
        // Must equal the StoreSigningKey given to the backend above, which verifies the receipts.
        store.SigningKey = Key;
        store.Listings.Add(new StoreListing("gems_small", "A pouch of gems", "40 gems", 0.99m));
        store.Listings.Add(new StoreListing("gems_large", "A chest of gems", "300 gems", 4.99m));
        store.SheetAnswer = StoreSheetAnswer.Buy;
        // a player past the first-run tutorial, whose dark layer would take the taps
        SampleProfile.MarkTutorialDone(rig.Runtime.Preferences);
        rig.FirstStartUp();
        rig.StepUntil(() => UIManager.Instance.GetCanvas(100).Transform.Find("UIMain") is not null, "the main window");
        rig.Tap(UIManager.Instance.GetCanvas(100).Transform.Find("UIMain")!.Find("Menu")!.Find("Shop")!.SceneObject.GetComponent<Button>()!);
        // Waiting for the listing's price shows that the store's answer has reached the window
        // before the button is tapped.
        rig.StepUntil(() => FindText("SampleShop/Buy_gems_large/Price") is { text: "$4.99" }, "the shop's prices");

        // The label sits one level below the button, so the tap goes to its parent.
        rig.Tap(FindText("SampleShop/Buy_gems_large/Gems")!.SceneObject.Parent!.GetComponent<Button>()!);
        rig.StepUntil(() => FindText("SampleShop/GemsText") is { text: "Gems: 300" }, "the gems");
        rig.StepUntil(() => store.Confirmed.Count == 1, "the closed order");

        Assert.Equal("+300 gems!", FindText("SampleShop/StatusText")!.text);
        // Revenue is kept in whole cents: 4.99 becomes 499.
        Assert.Equal(499UL, ProfileHub.Instance.GetProfile<Plinthar.Hub.Profile.DataV2.ProfileGlobal>()!.RevenueUSDCents);
        var calls = rig.Sdk.Journal.Entries.Where(e => e.Kind == SdkEntryKind.Call).Select(e => e.ToString()).ToList();
        // the delivered purchase goes to analytics with its receipt (cut in the journal), and every step to each adapter
        Assert.Contains(calls, c => c.StartsWith("ThinkingAnalytics.track(eventName=purchase_confirm, properties={\"productId\":\"gems_large\"", StringComparison.Ordinal));
        // the verified order's purchase report to the tracking SDK, its signature cut
        Assert.Contains(calls, c => c.StartsWith("VomaSDK.androidPurchaseReport(playerId=", StringComparison.Ordinal) && c.Contains("signature=", StringComparison.Ordinal));
        // The dot after each name ties the match to a call on that SDK.
        foreach (var sdk in new[] { "AppsFlyer", "VomaSDK", "ThinkingAnalytics", "FirebaseAnalytics", "Facebook" })
        {
            Assert.Contains(calls, c => c.StartsWith(sdk + ".", StringComparison.Ordinal) && c.Contains("\"step\":\"FinishOrder\"", StringComparison.Ordinal) || c.StartsWith(sdk + ".", StringComparison.Ordinal) && c.Contains("{\"step\":\"FinishOrder\"}", StringComparison.Ordinal));
        }
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Goes down one name at a time. A missing part gives null, which passes through the remaining
    /// parts, and the callers' property patterns do not match null, so a window not built yet only
    /// costs another step.
    /// </summary>
    private static Text? FindText(string path)
    {
        Transform? t = UIManager.Instance.GetCanvas(100).Transform;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
        }
        return t?.SceneObject.GetComponent<Text>();
    }
}
