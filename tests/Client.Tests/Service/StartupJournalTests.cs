/*
 * Plays a headless start-up and a short session against an SDK host that journals to a temporary
 * file, then reads that journal back. Its lines must parse as JSON, its text must show the
 * expected SDK calls, and neither form may contain a value yielded by Secrets(). Configuration,
 * encryption state, hubs and SDK host are process-wide, so the test clears them before the game is
 * built and puts them back in the finally block.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Impact;
using Plinthar.Hub.Track;
using Plinthar.Protocol;
using Plinthar.Service;
using Plinthar.Service.Config;
using Sdk;
using Sdk.Delivery;
using Sdk.Store;

namespace Client.Tests.Service;

public class StartupJournalTests
{
    /// <summary>
    /// JSON nested three deep: Payload is a string holding an object, whose "json" member is again
    /// a string holding an object. Each level escapes the quotes of the one inside it.
    /// </summary>
    private const string Receipt = "{\"Store\":\"GooglePlay\",\"TransactionID\":\"GPA.3391-2271-0044\",\"Payload\":\"{\\\"json\\\":\\\"{\\\\\\\"orderId\\\\\\\":\\\\\\\"GPA.3391\\\\\\\",\\\\\\\"purchaseToken\\\\\\\":\\\\\\\"ojlmnbadcfkkbgjhpkmbkcfe.AO-J1Oy7\\\\\\\"}\\\",\\\"signature\\\":\\\"Zm9vYmFyYmF6cXV4cXV1eGNvcmdlZ3JhdWx0Z2FycGx5d2FsZG8=\\\"}\"}";

    [Fact]
    public void The_journal_of_a_whole_start_up_is_readable_and_carries_no_token_receipt_or_secret()
    {
        // The GUID gives a run its own folder, so the recursive delete at the end cannot touch
        // another run's journal.
        string folder = Path.Combine(Path.GetTempPath(), "startup-journal-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, SdkHost.JournalFileName);
        var crashReporter = UtilsLog.CrashReporter;
        var culture = CultureInfo.CurrentCulture;
        // State left by earlier tests goes first, before the host and the game are created.
        PlintharConfig.Install(null);
        UtilsEncryption.Reset();
        ServiceWorld.ResetHubs();
        // Manual workers answer only when RunWorkers is called, so the test decides when SDK
        // answers arrive.
        var sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual, JournalFile = file }));
        try
        {
            using (var game = new HeadlessGame())
            {
                game.Frames(1);
                // the first loading stage's service road: the hub, the hubs a frame later, the consent wait, "af_open"
                ServiceHub.Instance.Init();
                game.Frames(1);
                TrackHub.Instance.Init();
                ImpactHub.Instance.Init();
                // The consent answer comes through a worker, so the condition itself pumps the
                // workers on each check; without that the wait could not end.
                game.StepUntil(() =>
                {
                    sdk.Dispatcher.RunWorkers();
                    return ServiceHub.Instance.ServiceUMP!.Initialise;
                });
                // A missing AppsFlyer adapter is skipped silently here, but the expected "af_open"
                // entry below would then fail the test.
                ServiceHub.Instance.ServiceAppsFlyer?.Track("af_open", "");
                // a session: login, a purchase with its receipt, a day milestone, a crash report, a pause and resume
                TrackHub.Instance.OnLogin();
                var product = new StoreProduct { ProductId = "gem_5", IsoCurrencyCode = "USD", LocalizedPrice = 4.99m, Receipt = Receipt };
                UtilsEvent.Send(new EventTrack("PurchaseStep", new Dictionary<string, object> { ["step"] = "Purchased", ["productId"] = "gem_5", ["transactionId"] = "GPA.3391", ["receipt"] = Receipt, ["subStep"] = 1 }));
                UtilsEvent.Send(new EventPurchase(product));
                UtilsEvent.Send(new EventOnRevenueChange(0, 499, product, new VerifyOrderResponse { Order = new PurchaseOrder { TransactionId = "GPA.3391" } }));
                // Day index 1 is the second day, which gives the Login_D2 event expected below.
                UtilsEvent.Send(new EventDaysAfterInstalled(1));
                UtilsEvent.Send(new EventFirebaseLog("opened the shop"));
                UtilsLog.SendLog("a non-fatal report");
                game.Runtime.SetPaused(true);
                game.Runtime.SetPaused(false);
                // Frames first, then the workers, so that answers still queued are journaled
                // before the game is disposed.
                game.Frames(2);
                sdk.Dispatcher.RunWorkers();
            }

            var lines = File.ReadAllLines(file);
            Assert.True(lines.Length > 40, "a start-up makes many SDK calls");
            foreach (string line in lines)
            {
                // Parsing line by line also proves that no entry spreads over several lines.
                using var entry = JsonDocument.Parse(line);
                var root = entry.RootElement;
                Assert.False(string.IsNullOrEmpty(root.GetProperty("sdk").GetString()));
                Assert.True(root.TryGetProperty("call", out _) || root.TryGetProperty("callback", out _));
                Assert.Contains(root.GetProperty("thread").GetString(), new[] { "main", "worker" });
            }
            string text = sdk.Journal.ToText();
            // These are containment checks, so their order in the list asserts nothing about the
            // order of calls. The "->" prefix marks an SDK's answer rather than a call to it.
            foreach (string expected in new[] { "Adjust.start(", "UMP.update(", "-> UMP.onConsentInfoUpdated(", "AppsFlyer.startSDK()", "AppsFlyer.sendEvent(eventName=af_open", "VomaSDK.trackEventByKey(eventName=T01)", "VomaSDK.applicationWillResignActive()", "FirebaseCrashlytics.logException(", "ThinkingAnalytics.track(eventName=purchase_confirm", "FirebaseAnalytics.logEvent(name=Login_D2" })
            {
                Assert.Contains(expected, text);
            }
            // Both forms are searched, since a value masked in the text could still stand in the
            // file, or the reverse.
            string everything = text + "\n" + string.Join("\n", lines);
            foreach (string secret in Secrets())
            {
                Assert.DoesNotContain(secret, everything);
            }
        }
        finally
        {
            ServiceWorld.ResetHubs();
            UtilsLog.CrashReporter = crashReporter;
            CultureInfo.CurrentCulture = culture;
            PlintharConfig.Install(null);
            UtilsEncryption.Reset();
            // A host without a journal file takes over before the folder is deleted, so later SDK
            // calls do not go to the one writing there.
            SdkHost.Install(new SdkHost());
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every credential the start-up handles: the development secrets, the shipped SDK keys and tokens, the receipt and its parts.</summary>
    private static IEnumerable<string> Secrets()
    {
        var secrets = PlintharSecrets.LoadFile(Path.Combine(AppContext.BaseDirectory, "Settings", "secrets.dev.json"));
        yield return secrets.API_Server_Secret_Release!;
        yield return secrets.API_Server_Secret_Beta!;
        yield return secrets.EncryptKey!;
        yield return secrets.ScriptKey!;
        yield return secrets.AssetKey!;
        var config = ServiceConfig.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ServiceSources", "ServiceConfig.json")))!;
        yield return config.Adjust!.appId!;
        yield return config.AppsFlyer!.devKey!;
        yield return config.TA!.appIdRelease!;
        yield return config.Facebook!.clientToken!;
        yield return Receipt;
        // The purchase token and signature are listed apart from the receipt, because an entry
        // could hold one of them without the full receipt, or with the receipt's quotes escaped
        // differently, and the whole-text search would miss it.
        yield return "ojlmnbadcfkkbgjhpkmbkcfe.AO-J1Oy7";
        yield return "Zm9vYmFyYmF6cXV4cXV1eGNvcmdlZ3JhdWx0Z2FycGx5d2FsZG8=";
    }
}
