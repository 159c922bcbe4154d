using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Purchase;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;
using Sdk;
using Sdk.Store;

namespace PurchaseCrashHost;

/// <summary>
/// A player's device reduced to its purchases: the client's purchase hub, the store stand-in and the preferences on a
/// data folder, signed in to a backend. Each run rewards what compensation finds, buys the product once per data
/// folder, and prints its state at the end. With --kill-at it stops dead at a step of the flow and waits there for
/// the test to kill it; "finish" instead slows its frames once the finish request is due, so the test can kill it
/// after the backend closed the order and before the client heard of it.
/// </summary>
public static class Program
{
    private const string LaunchedKey = "crash.launched";
    private const string RewardsKey = "crash.rewards";

    private static string _killAt = "";
    private static bool _slow;

    public static int Main(string[] args)
    {
        var a = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            a[args[i].TrimStart('-')] = args[i + 1];
        }
        string data = a["data"];
        string product = a["product"];
        _killAt = a.GetValueOrDefault("kill-at", "");

        using var runtime = new EngineRuntime();
        runtime.App.PersistentDataPath = data;
        runtime.Preferences = new FilePreferences(Path.Combine(data, "preferences.json"));
        runtime.Preferences.SetString(LinuxDeviceFacts.DeviceIdKey, a["device"]);
        PlintharConfig.Install(new PlintharConfig
        {
            version = PlintharConfig.VersionStatus.DEBUG,
            API_Server_URL_Beta = a["server"],
            API_Server_Secret_Beta = a["secret"],
            EncryptKey = "0123456789abcdef",
        });
        SdkHost.Install(new SdkHost());
        var store = StoreService.Instance;
        store.SigningKey = a["store-key"];
        store.StateFile = Path.Combine(data, "store-purchases.json");
        store.SheetAnswer = StoreSheetAnswer.Buy;
        store.Listings.Add(new StoreListing(product, "Gems", "Gems", 0.99m));
        UtilsTimer.Instance.Init();

        SignIn(runtime, a["secret"]);
        var hub = new PurchaseHub();
        UtilsEvent.Subscribe<EventStartLaunchPurchase>(_ => KillPoint("prepare"));
        UtilsEvent.Subscribe<EventPurchase>(_ => KillPoint("delivery"));
        UtilsEvent.Subscribe<EventIAPSuccess>(_ => KillPoint("verify"));
        UtilsEvent.Subscribe<EventTrack>(e =>
        {
            if (e.EventName == "PurchaseStep" && (string)e.LogParams!["step"] == "FinishOrder" && (int)e.LogParams["subStep"] == 3)
            {
                KillPoint("rewarded");
                if (_killAt == "finish")
                {
                    Console.WriteLine("KILLPOINT finish");
                    _slow = true;
                }
            }
        });

        hub.Init([product], null, null);
        Run(runtime, () => hub.IsInitialized(), "the store");
        bool compensated = false;
        hub.TryVerifyUnfinishedOrdersAgain(Reward, () => compensated = true, null);
        Run(runtime, () => compensated, "compensation");
        bool answered = true;
        if (runtime.Preferences.GetInt(LaunchedKey) == 0)
        {
            runtime.Preferences.SetInt(LaunchedKey, 1);
            runtime.Preferences.Save();
            answered = false;
            hub.LaunchPurchase(product, (ok, id, p, tx, reason, test, user) =>
            {
                answered = true;
                Reward(ok, id, p, tx, reason, test, user);
            }, null, "crash");
        }
        Run(runtime, () => answered && Settled(hub, store), "the end of the purchase");
        runtime.Preferences.Save();
        var orders = string.Join(";", hub.UnfinishedOrders.Values.Select(o => o.ProductId + ":" + o.Status + ":" + (o.Receipt.Length > 0 ? "receipt" : "none")));
        Console.WriteLine($"RESULT rewards={runtime.Preferences.GetString(RewardsKey)} orders={orders} owned={store.OwnedTransactions.Count}");
        return 0;
    }

    // the reward is the game's: kept in the same preferences file that the order table is flushed with
    private static void Reward(bool ok, string productId, StoreProduct? product, string transactionId, StoreFailureReason reason, bool isTest, string? userData)
    {
        if (!ok)
        {
            return;
        }
        var prefs = EngineRuntime.Current.Preferences;
        prefs.SetString(RewardsKey, prefs.GetString(RewardsKey) + transactionId + ",");
        KillPoint("reward");
    }

    private static bool Settled(PurchaseHub hub, StoreService store)
    {
        foreach (var order in hub.UnfinishedOrders.Values)
        {
            if (order.Status != PurchaseStatus.PREPARED || order.Receipt.Length > 0)
            {
                return false;
            }
        }
        return store.OwnedTransactions.Count == 0;
    }

    private static void KillPoint(string step)
    {
        if (_killAt != step)
        {
            return;
        }
        Console.WriteLine("KILLPOINT " + step);
        Console.Out.Flush();
        // stopped dead inside the step: only the kill ends this process
        Thread.Sleep(Timeout.Infinite);
    }

    private static void SignIn(EngineRuntime runtime, string secret)
    {
        string device = UtilsDevice.GetDeviceUniqueId();
        bool done = false;
        HttpsMsgHub.Instance.Send<SignInResponse>(
            new SignInRequest { DeviceId = device, CheckSecret = UtilsSha256.ToSHA256(device + secret), PlatformType = Platform.Google },
            answer =>
            {
                PassportHub.Instance.AccessToken = answer.AccessToken;
                PassportHub.Instance.LoginState = LoginState.HAS_LOGIN;
                done = true;
            },
            (code, msg, _) => throw new InvalidOperationException($"sign-in failed: {(int)code} {msg}"));
        Run(runtime, () => done, "the sign-in");
    }

    private static void Run(EngineRuntime runtime, Func<bool> until, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                Console.WriteLine("TIMEOUT " + what);
                Environment.Exit(3);
            }
            runtime.Step(1f / 60f);
            Thread.Sleep(_slow ? 2000 : 1);
        }
    }
}
