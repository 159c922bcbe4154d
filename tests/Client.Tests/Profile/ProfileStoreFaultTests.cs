/*
 * Checks how the profile hub starts when stored data is damaged and how a save survives an
 * interruption. Each test puts raw strings or files into a preference store, starts a
 * ProfileFixture on it, and compares the game data, the log and the backup entries. A backup lives
 * under the damaged key plus UnreadableSuffix, so both the first start and a later restart can be
 * checked against it. The last test uses real files in a temporary folder, because it depends on
 * what remains on disk between one fixture and the next.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;
using Plinthar.Core;
using Plinthar.Hub.Profile;

namespace Client.Tests.Profile;

public class ProfileStoreFaultTests
{
    /// <summary>
    /// Player 9 from DE is what the assertions look for when the profile survives; a lost profile
    /// shows up as player 0 and an empty country.
    /// </summary>
    private const string GoodProfile = """{"ProfileGlobal":{"baseData":{"playerId":9,"country":"DE"}}}""";

    /// <summary>
    /// Protects the text with the regular key, so a row built on it gets past decryption and fails
    /// only when its content is parsed.
    /// </summary>
    private static string Protected(string text) => UtilsEncryption.ToProtectString(text)!;

    // the same text under another key: what a changed secrets file would leave behind
    private static string UnderOtherKey(string text)
    {
        using var aes = Aes.Create();
        // Sixteen ASCII characters give sixteen bytes, a key length AES accepts; a string of, say,
        // fifteen characters would throw here.
        aes.Key = Encoding.UTF8.GetBytes("fedcba9876543210");
        byte[] plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(aes.EncryptEcb(plain, PaddingMode.PKCS7));
    }

    /// <summary>
    /// Each row holds a label, the key to damage, a factory for the bad value, and whether the
    /// profile should survive. The flag is false for rows that damage the profile itself and true
    /// for rows that damage only a version.
    /// </summary>
    public static TheoryData<string, string, Func<string>, bool> Unreadable => new()
    {
        { "profile not Base64", ProfileHub.StorageKey, () => "not base64!", false },
        { "profile under another key", ProfileHub.StorageKey, () => UnderOtherKey(GoodProfile), false },
        { "profile not JSON", ProfileHub.StorageKey, () => Protected("{\"ProfileGlobal\":{"), false },
        { "profile with a text for a number", ProfileHub.StorageKey, () => Protected("""{"ProfileGlobal":{"baseData":{"playerId":"9"}}}"""), false },
        { "local version not a number", ProfileHub.LocalVersionKey, () => Protected("12a"), true },
        { "remote version negative", ProfileHub.RemoteVersionKey, () => Protected("-1"), true },
        { "pushed version not Base64", ProfileHub.SyncRemoteVersionKey, () => "###", true },
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_value_is_kept_aside_reported_and_the_game_starts_with_zero_versions(string why, string key, Func<string> bad, bool profileKept)
    {
        using var f = new ProfileFixture();
        using var reports = new Client.Tests.Core.CrashReports();
        // All four keys get good values first, so the one overwritten below is the only cause of
        // what follows.
        f.Store(ProfileHub.StorageKey, GoodProfile);
        f.Store(ProfileHub.LocalVersionKey, "5");
        f.Store(ProfileHub.RemoteVersionKey, "4");
        f.Store(ProfileHub.SyncRemoteVersionKey, "4");
        string raw = bad();
        f.Preferences.SetString(key, raw);

        var g = f.Start();

        // Assert.True is used with a comparison because it can print the row's label on failure,
        // which Assert.Equal on strings cannot.
        Assert.True(raw == f.Preferences.GetString(key + ProfileHub.UnreadableSuffix), why);
        Assert.Contains(reports.Messages, m => m.Contains('"' + key + '"'));
        Assert.True(f.Log.Contains(LogLevel.Error, key + ProfileHub.UnreadableSuffix), why);
        // One bad value resets all three versions: 5, 4 and 4 become zero even if only the local
        // one was damaged, and also when only the profile was.
        Assert.Equal((0UL, 0UL, 0UL), (f.Hub.LocalVersion, f.Hub.RemoteVer, f.Hub.SyncRemoteVer));
        Assert.Equal(profileKept ? "DE" : "", g.Country);
        // the store is whole again: the next start reads it without a report
        reports.Messages.Clear();
        Assert.Equal(profileKept ? 9UL : 0UL, f.Restart().PlayerId);
        Assert.Empty(reports.Messages);
        // The second start must leave the backup alone, since it holds the last copy of the
        // damaged text.
        Assert.Equal(raw, f.Preferences.GetString(key + ProfileHub.UnreadableSuffix));
    }

    [Fact]
    public void A_second_unreadable_value_does_not_replace_the_first_backup()
    {
        using var f = new ProfileFixture();
        f.Preferences.SetString(ProfileHub.StorageKey, "first!");
        f.Start();
        f.Preferences.SetString(ProfileHub.StorageKey, "second!");
        f.Restart();
        Assert.Equal("first!", f.Preferences.GetString(ProfileHub.StorageKey + ProfileHub.UnreadableSuffix));
        // The first backup already has the plain suffix, so the second adds a dash and the time in
        // milliseconds. The name is rebuilt from the fixture's clock, which therefore must not
        // advance between the restart and this line.
        string second = ProfileHub.StorageKey + ProfileHub.UnreadableSuffix + "-" + f.Environment.NowMs;
        Assert.Equal("second!", f.Preferences.GetString(second));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_save_leaves_the_previous_profile_readable()
    {
        // A new GUID for each run keeps parallel or repeated runs out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "profile-crash-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "prefs.json");
        try
        {
            // The block has to close before the file is read below, because disposing the fixture
            // is what gets the unflushed save onto disk.
            using (var f = new ProfileFixture(new FilePreferences(path)))
            {
                var g = f.Start();
                g.Country = "FR";
                g.Extensions["level"] = "12";
                // not flushed: the store writes it out when the app quits
                f.Hub.SaveToLocal(false);
            }
            // the next save died while writing its temporary file
            byte[] whole = File.ReadAllBytes(path);
            // Half of the bytes make a cut-off temporary file while prefs.json itself stays whole.
            // The next start has to read the whole file and ignore the leftover.
            File.WriteAllBytes(path + ".tmp", whole[..(whole.Length / 2)]);

            using (var f = new ProfileFixture(new FilePreferences(path)))
            {
                var g = f.Start();
                Assert.Equal(("FR", "12"), (g.Country, g.Extensions["level"]));
                Assert.False(f.Log.Contains(LogLevel.Error, "could not be read"));
                g.Country = "DE";
                // Saves with a flush while the broken temporary file may still be there; the third
                // fixture then proves that the leftover did not block the new save.
                f.Hub.SaveToLocal(true);
            }
            using (var f = new ProfileFixture(new FilePreferences(path)))
            {
                Assert.Equal("DE", f.Start().Country);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
