/*
 * Takes a client from asset version 1 towards version 2 against a local backend, with one step of
 * the way disturbed in most tests. AssetVersionManager.Initialize begins the check, and polling
 * through the rig, or through a loading coroutine, moves it on. Faults and changed manifests are
 * therefore put in place before Initialize. A failed update must leave version 1 usable, raise a
 * notice and, where a retry follows, reach version 2. The stored force flag decides whether a
 * failed check may be passed over.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BundleBuild;
using Engine;
using Engine.Assets.Bundles;
using Framework.Loading;
using Plinthar.Hub.Resource;

namespace EndToEnd.Resources;

public class AssetUpdateTests
{
    private const string Greeting = "Assets/Res/Locale/en.json";
    /// <summary>
    /// Exists in version 2 only, so its presence tells the versions apart. The greeting is in both
    /// with a different text, and the logo's bundle does not change.
    /// </summary>
    private const string News = "Assets/Res/News/news.json";
    private const string Logo = "Assets/Res/Icons/logo.png";

    /// <summary>
    /// The flag lives in the preferences, and tests read or set it there to stand for what an
    /// earlier start left behind.
    /// </summary>
    private static bool Forced(UpdateRig rig) => rig.Runtime.Preferences.GetInt(AssetVersionManager.ForceKey) == 1;

    /// <summary>
    /// Checks the active version, a changed asset, an unchanged one and the absence of the new one,
    /// so a half-applied update would show.
    /// </summary>
    private static void AssertStillOnVersion1(UpdateRig rig)
    {
        Assert.Equal(1, rig.Manager.ActiveVersion);
        Assert.Contains("version 1", ResourceMgr.LoadText(Greeting));
        Assert.NotNull(ResourceMgr.LoadTexture(Logo, null));
        Assert.False(ResourceMgr.Exists(News));
        // a restart would find the same: no newer manifest was installed in the cache
        Assert.False(File.Exists(Path.Combine(rig.Runtime.App.PersistentDataPath, "AssetBundles", AssetBundleManager.ManifestFileName)));
    }

    [Fact]
    public void A_client_on_version_1_downloads_version_2_with_progress_and_loads_its_new_asset()
    {
        using var rig = new UpdateRig();
        Assert.Equal(1, rig.Manager.ActiveVersion);
        Assert.Null(ResourceMgr.LoadText(News));
        var loader = new LoaderResource(40f);
        var task = loader.LoadingCoroutine();
        var captions = new List<string>();

        AssetVersionManager.Initialize();
        // Caption and progress are noted before each step of the coroutine, which catches the
        // values between start and end. The wait is over when MoveNext returns false.
        rig.PollUntil(() =>
        {
            captions.Add(loader.GetLoadingText());
            rig.ProgressSeen.Add(loader.innerProgress);
            return !task.MoveNext();
        });

        Assert.Equal(LoaderState.Finish, loader.state);
        Assert.Equal(2, rig.Manager.ActiveVersion);
        Assert.Contains("only in version 2", ResourceMgr.LoadText(News));
        Assert.Contains("version 2", ResourceMgr.LoadText(Greeting));
        Assert.NotNull(ResourceMgr.LoadTexture(Logo, null));
        Assert.False(Forced(rig));
        Assert.Equal(0, rig.Notices);

        // two changed bundles: progress stood between them at least once, and the caption showed the sizes
        long total = new FileInfo(Path.Combine(rig.Served, rig.BundleFile(2, "res_locale"))).Length
            + new FileInfo(Path.Combine(rig.Served, rig.BundleFile(2, "res_news"))).Length;
        // Only the two changed bundles count towards the total, so an unchanged bundle added to
        // the download would break this equality.
        Assert.Equal(total, AssetVersionManager.TotalSize);
        Assert.Contains(rig.ProgressSeen, p => p > 0f && p < 1f);
        string totalText = "/" + AssetVersionManager.FormatSize(total) + ")";
        Assert.Contains(captions, c => c.StartsWith("Update(", StringComparison.Ordinal) && c.EndsWith(totalText, StringComparison.Ordinal));

        // bundles that did not change were neither fetched nor copied
        Assert.DoesNotContain(rig.Backend.AssetRequests, r => r.Path.Contains("res_icons") || r.Path.Contains("ui_windows"));

        // a restart opens version 2 from the cache, with no check
        using var again = new EngineRuntime();
        // The second runtime shares the folders and the public key with the first, so version 2
        // can only come from what was stored on disk.
        again.App.BaseDirectory = rig.Runtime.App.BaseDirectory;
        again.App.PersistentDataPath = rig.Runtime.App.PersistentDataPath;
        var manager = AssetBundleManager.Of(again);
        manager.PublicKey = rig.Manager.PublicKey;
        Assert.Equal(2, manager.ActiveVersion);
        Assert.NotNull(manager.LoadAsset<Engine.Assets.TextAsset>(News));
        Assert.NotNull(manager.LoadAsset<Engine.Assets.Texture>(Logo));
    }

    /// <summary>
    /// Covers the broken download, the waiting notice and the resumed transfer in one run.
    /// </summary>
    [Fact]
    public void A_download_cut_halfway_leaves_version_1_working_and_the_retry_completes_it()
    {
        using var rig = new UpdateRig();
        string file = rig.BundleFile(2, "res_news");
        rig.Faults.DropHalfway(file);

        AssetVersionManager.Initialize();
        // Poll must come first in the condition: it moves the update on at each turn, and its true
        // result means that start-up is still held. The wait ends when the notice is up while
        // start-up is held; the tests below use the same condition.
        rig.PollUntil(() => rig.Poll() && rig.Notices == 1);
        Assert.True(Forced(rig));
        AssertStillOnVersion1(rig);
        // the notice holds start-up without touching the check
        for (int i = 0; i < 3; i++)
        {
            // Three polls over 1.5 s of game time must keep holding start-up without raising a
            // second notice.
            Assert.True(rig.Poll());
            rig.Runtime.Step(0.5f);
        }
        Assert.Equal(1, rig.Notices);

        rig.Retry();
        rig.StartUpUntilDone();
        Assert.Equal(2, rig.Manager.ActiveVersion);
        Assert.Contains("only in version 2", ResourceMgr.LoadText(News));
        Assert.False(Forced(rig));
        // the version files were fetched once: the second check went on from the staged manifest
        Assert.Single(rig.Backend.AssetRequests, r => r.Path.EndsWith("manifest_2.json", StringComparison.Ordinal));
        var attempts = rig.Backend.AssetRequests.Where(r => r.Path.EndsWith(file, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, attempts.Count);
        // The first attempt asks for the whole file and the second for the rest. With 500 bytes
        // kept, the range would begin "bytes=500-"; an offset of 0 would mean that the kept half
        // was thrown away.
        Assert.Null(attempts[0].Range);
        Assert.StartsWith("bytes=", attempts[1].Range);
        Assert.NotEqual("bytes=0-", attempts[1].Range);
    }

    /// <summary>
    /// The damage shows only after the download, when the hash is compared, so the file must not
    /// end up among the cached bundles.
    /// </summary>
    [Fact]
    public void A_bundle_that_does_not_match_its_sha256_is_refused_and_reported()
    {
        using var rig = new UpdateRig();
        string file = rig.BundleFile(2, "res_news");
        rig.Faults.Corrupt(file);

        AssetVersionManager.Initialize();
        rig.PollUntil(() => rig.Poll() && rig.Notices == 1);
        Assert.True(rig.HasError("\"res_news\" does not match its SHA-256"));
        Assert.Contains("SHA-256", AssetVersionManager.DownloadFilesOperation!.Error);
        Assert.False(File.Exists(Path.Combine(rig.Runtime.App.PersistentDataPath, "AssetBundles", "bundles", file)));
        AssertStillOnVersion1(rig);

        rig.Retry();
        rig.StartUpUntilDone();
        // Getting to version 2 shows that the refused file does not stand in the way of a new
        // download.
        Assert.Equal(2, rig.Manager.ActiveVersion);
    }

    /// <summary>
    /// Refusal has to come before anything is staged or any bundle is requested.
    /// </summary>
    [Fact]
    public void A_manifest_with_a_bad_signature_is_refused()
    {
        using var rig = new UpdateRig();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(rig.Served, "manifest_2.json")));
        byte[] body = Convert.FromBase64String(doc.RootElement.GetProperty("manifest").GetString()!);
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The manifest bytes stay as served and the signature has the same algorithm and format as
        // a genuine one, so the key is the only thing wrong.
        byte[] signature = stranger.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        rig.ServeManifest(2, JsonSerializer.SerializeToUtf8Bytes(new { manifest = Convert.ToBase64String(body), signature = Convert.ToBase64String(signature) }));

        AssetVersionManager.Initialize();
        rig.PollUntil(() => rig.Poll() && rig.Notices == 1);
        Assert.True(rig.HasError("manifest signature does not match"));
        Assert.Null(rig.Manager.StagedManifest);
        Assert.False(File.Exists(Path.Combine(rig.Runtime.App.PersistentDataPath, "AssetBundles", "pending.json")));
        Assert.DoesNotContain(rig.Backend.AssetRequests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        AssertStillOnVersion1(rig);
    }

    /// <summary>
    /// Each row gives the manifest field to change and its new value. The rooted path depends on
    /// the rig's folder, which is known only inside the test, so that row carries a marker that is
    /// swapped there.
    /// </summary>
    public static TheoryData<string, string> OutsidePaths => new()
    {
        { "file", "../../../outside.bundle" }, // climbs out of the cache folder
        { "file", "<rooted>" },                // rooted: a path of this test's own, outside the cache folder
        { "name", "../outside" },              // bundle name used as a path
        { "path", "../../etc/passwd" },        // asset path that climbs
    };

    [Theory, MemberData(nameof(OutsidePaths))]
    public void A_signed_manifest_naming_a_path_outside_the_cache_folder_is_refused(string field, string value)
    {
        using var rig = new UpdateRig();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(rig.Served, "manifest_2.json")));
        var body = JsonNode.Parse(Convert.FromBase64String(doc.RootElement.GetProperty("manifest").GetString()!))!;
        // "path" belongs to an asset entry, the other fields to a bundle entry; changing the first
        // entry is enough.
        var target = field == "path" ? body["assets"]![0]! : body["bundles"]![0]!;
        // Path.Combine drops the first part when the second is rooted, so such a name could leave
        // the cache folder without any "..".
        string rooted = Path.Combine(rig.Root, "elsewhere", "outside.bundle");
        target[field] = value == "<rooted>" ? rooted : value;
        byte[] bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
        // signed with the real key: only the name check stands in the way
        using var key = BundleLayout.LoadKey(null);
        byte[] signature = key.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        rig.ServeManifest(2, JsonSerializer.SerializeToUtf8Bytes(new { manifest = Convert.ToBase64String(bytes), signature = Convert.ToBase64String(signature) }));

        AssetVersionManager.Initialize();
        rig.PollUntil(() => rig.Poll() && rig.Notices == 1);
        Assert.True(rig.HasError("unsafe"));
        Assert.Null(rig.Manager.StagedManifest);
        // Searches the whole rig folder, since a climbing name could land at any level of it.
        Assert.Empty(Directory.GetFiles(rig.Root, "outside*", SearchOption.AllDirectories));
        Assert.False(File.Exists(rooted));
        AssertStillOnVersion1(rig);
    }

    /// <summary>
    /// With version 1 announced there is nothing to fetch: the check succeeds, the total is 0 and
    /// the flag stays clear.
    /// </summary>
    [Fact]
    public void A_current_version_lets_start_up_go_on_without_a_notice()
    {
        using var rig = new UpdateRig();
        rig.AnnounceVersion(1);
        AssetVersionManager.Initialize();
        rig.StartUpUntilDone();
        Assert.Equal(OperationStatus.Success, AssetVersionManager.CheckStatus);
        Assert.Equal(0, AssetVersionManager.TotalSize);
        Assert.False(Forced(rig));
        Assert.Equal(0, rig.Notices);
        Assert.Equal(1, rig.Manager.ActiveVersion);
    }

    /// <summary>
    /// The check fails here, yet start-up goes on, because no force flag was stored. The next test
    /// differs in that flag alone and is held.
    /// </summary>
    [Fact]
    public void An_unreachable_server_without_a_stored_update_lets_start_up_go_on()
    {
        using var rig = new UpdateRig(serveAssets: false);
        AssetVersionManager.Initialize();
        rig.StartUpUntilDone();
        Assert.Equal(OperationStatus.Failed, AssetVersionManager.CheckStatus);
        Assert.Equal(0, rig.Notices);
        AssertStillOnVersion1(rig);
    }

    [Fact]
    public void A_stored_update_with_an_unreachable_server_asks_again_after_every_failed_retry()
    {
        using var rig = new UpdateRig(serveAssets: false);
        // Set before Initialize, as if an earlier start had left an update open.
        rig.Runtime.Preferences.SetInt(AssetVersionManager.ForceKey, 1);
        AssetVersionManager.Initialize();
        rig.PollUntil(() => rig.Poll() && rig.Notices == 1);
        rig.Retry();
        // A second notice proves that the retry ran and failed anew; the flag must outlast both
        // failures.
        rig.PollUntil(() => rig.Poll() && rig.Notices == 2);
        Assert.True(Forced(rig));
        AssertStillOnVersion1(rig);
    }

    [Fact]
    public void A_slow_check_lets_a_normal_start_go_on_and_forces_the_update_next_time()
    {
        using var rig = new UpdateRig();
        // The delay runs in real time while the wait is measured in game time, so the loop below
        // can pass the limit before the answer comes.
        rig.Faults.Delay(VersionFile.FileName, TimeSpan.FromSeconds(1));
        AssetVersionManager.Initialize();
        rig.Runtime.Step(0f);
        Assert.True(rig.Poll());
        // a quarter second of game time a frame: the wait ends once more than 1.5 s have passed since the check began
        int frames = 0;
        while (rig.Poll())
        {
            rig.Runtime.Step(0.25f);
            frames++;
        }
        // Six frames make 6 x 0.25 = 1.5 s, which is not yet more than the limit; the seventh
        // makes 1.75 s, and the next poll lets start-up go on.
        Assert.Equal(7, frames);
        Assert.Equal(OperationStatus.Processing, AssetVersionManager.CheckStatus);
        Assert.True(AssetVersionManager.Interrupted);

        // nobody polls any more, but the late answer still marks the update as forced for the next start
        rig.PollUntil(() => AssetVersionManager.CheckStatus == OperationStatus.Failed);
        Assert.True(Forced(rig));
        // The late answer only sets the flag; it must not start a download behind the running
        // game.
        Assert.DoesNotContain(rig.Backend.AssetRequests, r => r.Path.EndsWith("manifest_2.json", StringComparison.Ordinal));
        Assert.Equal(1, rig.Manager.ActiveVersion);
    }

    [Fact]
    public void A_stalled_download_ends_as_failed_and_brings_the_retry_notice()
    {
        using var rig = new UpdateRig();
        // Far shorter than the 20 s stall, so the idle timeout is what ends the download, not the
        // server.
        rig.Manager.DownloadIdleTimeout = TimeSpan.FromMilliseconds(300);
        rig.Faults.Stall(rig.BundleFile(2, "res_news"), TimeSpan.FromSeconds(20));
        AssetVersionManager.Initialize();
        rig.PollUntil(() => rig.Poll() && rig.Notices == 1);
        Assert.Contains(rig.Log.Lines, l => l.Message.Contains("Timeout", StringComparison.Ordinal));
        AssertStillOnVersion1(rig);
    }
}
