/*
 * Tests the helpers for encryption, hashing, query parsing, debug reports, device data, network
 * state and file writes. The encryption key and the server address come from the process-wide
 * PlintharConfig, so tests that install one put null back in a finally block, even when an
 * assertion fails. Tests that need preferences, platform values or bus reports run inside a
 * HeadlessGame. The file round trip works in a temporary folder with a random name and deletes it
 * at the end.
 */
using System.Text;
using Engine;
using Framework.Utilities;
using Plinthar.Core;
using Plinthar.Events;

namespace Client.Tests.Core;

public class UtilsTests
{
    /// <summary>
    /// The reset comes after the install, so that the next encryption call works from the new key.
    /// </summary>
    private static void UseKey(string key)
    {
        PlintharConfig.Install(new PlintharConfig { EncryptKey = key });
        UtilsEncryption.Reset();
    }

    /// <summary>
    /// Lengths are those of the base64 text. One letter fills a 16-byte block, which gives 24
    /// characters; 16 letters and the padding block are 32 bytes, which give 44. A length of 0
    /// skips that check.
    /// </summary>
    [Theory]
    [InlineData("a", 24)]                    // one block
    [InlineData("0123456789abcdef", 44)]     // a full block gains a padding block
    [InlineData("héllo, 世界", 0)]
    public void Protection_round_trips_and_is_deterministic(string text, int length)
    {
        UseKey("kWqNkUtL9AZ4AixfWK284hhpcHI24i2b");
        try
        {
            string protectedText = UtilsEncryption.ToProtectString(text)!;
            if (length > 0)
            {
                Assert.Equal(length, protectedText.Length);
            }
            Assert.Equal(protectedText, UtilsEncryption.ToProtectString(text));
            Assert.Equal(text, UtilsEncryption.DecodeString(protectedText));
        }
        finally
        {
            PlintharConfig.Install(null);
            UtilsEncryption.Reset();
        }
    }

    [Fact]
    public void Protection_passes_empty_text_untouched_and_fails_loudly_on_bad_input()
    {
        // This key has no valid length. Null and empty text come back without needing it, while
        // "x" gets as far as the cipher and throws.
        UseKey("short");
        try
        {
            Assert.Null(UtilsEncryption.ToProtectString(null));
            Assert.Equal("", UtilsEncryption.DecodeString(""));
            Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => UtilsEncryption.ToProtectString("x"));
            UseKey("0123456789abcdef");
            Assert.Throws<FormatException>(() => UtilsEncryption.DecodeString("not base64!"));
            // Sixteen zero bytes are valid base64 and one full block, so this error comes from the
            // decryption and not from the text format.
            Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => UtilsEncryption.DecodeString(Convert.ToBase64String(new byte[16])));
        }
        finally
        {
            PlintharConfig.Install(null);
            UtilsEncryption.Reset();
        }
    }

    [Fact]
    public void Sha256_is_upper_case_hex()
    {
        // The comparison is case-sensitive, so the right hash in lower case would fail too.
        Assert.Equal("E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855", UtilsSha256.ToSHA256(""));
    }

    /// <summary>
    /// In the first row the repeated key a takes its last value, 3, but keeps its first position,
    /// and b without "=" gets an empty value.
    /// </summary>
    public static TheoryData<string, bool, string> UrlCases => new()
    {
        { "https://h/p?a=1&b&a=3", true, "a=3;b=" },
        { "https://h/p?a=1=2", true, "a=1" },        // parts after a second "=" are dropped
        { "https://h/p", true, "=" },                 // no query: one empty key with an empty value
        { "abc?x=1", false, "" },                     // not an absolute URI
    };

    [Theory, MemberData(nameof(UrlCases))]
    public void ParseUrlParameters_reads_the_query_of_absolute_urls(string url, bool ok, string expected)
    {
        // The map starts with an old entry that none of the expected texts contain, so it must be
        // emptied even when the URL is refused.
        var map = new Dictionary<string, string> { ["stale"] = "x" };
        Assert.Equal(ok, UtilsString.ParseUrlParameters(url, ref map));
        Assert.Equal(expected, string.Join(";", map.Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>
    /// The two parsers differ on a second "=": here c=2=3 gives c an empty value, while
    /// ParseUrlParameters reads a=1=2 as 1.
    /// </summary>
    public static TheoryData<string, string> QueryCases => new()
    {
        { "app://open?route=coupon&couponId=A7", "route=coupon;couponId=A7" },
        { "app://open?a=1&b&c=2=3&a=4", "a=4;b=;c=" },   // a pair with two "=" gets the empty value
        { "app://open", "app://open=" },                 // no "?": the whole text is one key
    };

    [Theory, MemberData(nameof(QueryCases))]
    public void ParseQueryString_splits_the_text_after_the_first_question_mark(string text, string expected)
    {
        Assert.Equal(expected, string.Join(";", UtilsString.ParseQueryString(text).Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void DevAssert_reports_only_a_false_value()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var seen = new List<(string?, object?)>();
        // DevAssert reports through the event bus, so the listener keeps the event name and
        // message of each EventTrack record it gets.
        Action<EventTrack> listener = e => seen.Add((e.EventName, e.LogParams?["msg"]));
        UtilsEvent.Subscribe(listener);
        try
        {
            Assert.True(UtilsDebug.DevAssert(true, "fine"));
            Assert.False(UtilsDebug.DevAssert(false, null));
        }
        finally
        {
            // The bus is process-wide, so a listener left behind would go on receiving records
            // from other tests.
            UtilsEvent.Unsubscribe(listener);
        }
        // One entry proves that the true value sent nothing, and its empty text that a null
        // message is replaced.
        Assert.Equal(new List<(string?, object?)> { ("DevAssert", "") }, seen);
    }

    /// <summary>
    /// On a phone either cause is enough: 2900 MB is poor even at 2000 MHz, and 1000 MHz is poor
    /// even with 6000 MB. The rows show values on each side of the limits, not the limits
    /// themselves.
    /// </summary>
    [Theory]
    [InlineData(true, 2000, 2900, true)]    // little memory
    [InlineData(true, 0, 6000, false)]      // an unknown processor frequency does not count
    [InlineData(true, 1000, 6000, true)]
    [InlineData(false, 1000, 2900, false)]  // only phones are judged
    public void Poor_performance_needs_a_slow_processor_or_little_memory(bool android, int mhz, long mb, bool poor)
    {
        Assert.Equal(poor, UtilsDevice.IsPoorPerformance(android, mhz, mb));
    }

    [Fact]
    public void The_device_id_is_random_per_install_and_kept()
    {
        using var game = new HeadlessGame(withGameMain: false);
        string first = UtilsDevice.GetPlatformUniqueId();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, UtilsDevice.GetDeviceUniqueId());
        // A second game stands for another install. It starts with preferences of its own, so a
        // new id is made.
        using var other = new HeadlessGame(withGameMain: false);
        Assert.NotEqual(first, UtilsDevice.GetPlatformUniqueId());
        Assert.Equal("Plinthar/Google/1.0.0", UtilsDevice.GetUserAgent());
    }

    /// <summary>
    /// The host may be given as a name, an IPv4 or an IPv6 address, with or without port and path.
    /// Empty text answers false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:5000/api", true)]
    [InlineData("https://[::1]/", true)]
    [InlineData("https://example.test/", false)]
    [InlineData("", false)]
    public void A_loopback_server_is_recognised(string url, bool loopback)
    {
        Assert.Equal(loopback, UtilsNet.IsLoopbackUrl(url));
    }

    [Fact]
    public void The_network_is_reachable_for_a_loopback_server_unless_the_platform_says_not()
    {
        using var game = new HeadlessGame(withGameMain: false);
        // No server is started, so the true answer below rests on the loopback address and not on
        // a connection.
        PlintharConfig.Install(new PlintharConfig { API_Server_URL_Beta = "http://127.0.0.1:1" });
        try
        {
            Assert.True(UtilsNet.IsNetworkAvailable());
            // The platform's answer goes first: once it reports no network, even a loopback server
            // counts as out of reach.
            game.Runtime.App.InternetReachability = InternetReachability.NotReachable;
            Assert.False(UtilsNet.IsNetworkAvailable());
        }
        finally
        {
            PlintharConfig.Install(null);
        }
    }

    [Fact]
    public void A_file_write_keeps_the_old_content_as_backup_and_reads_fall_back_to_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "plinthar-files-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "sub", "save.json");
        try
        {
            // Neither the random folder nor "sub" exists yet, so the first write has to create
            // both.
            Assert.True(FileHelper.WriteAllText(path, "old"));
            Assert.True(FileHelper.WriteAllText(path, "new"));
            Assert.Equal("new", File.ReadAllText(path));
            Assert.Equal("old", File.ReadAllText(path + FileHelper.BackupSuffix));
            // The temporary file is only a step on the way and must be gone once the write is
            // done.
            Assert.False(File.Exists(path + FileHelper.TempSuffix));

            File.Delete(path);   // as a crash between the steps of an older writer would leave it
            Assert.Equal("old", FileHelper.ReadAllText(path));
            // With neither the file nor a backup present, a read gives empty text instead of an
            // exception.
            Assert.Equal("", FileHelper.ReadAllText(Path.Combine(dir, "none")));

            Assert.False(FileHelper.WriteAllBytes(dir, Encoding.UTF8.GetBytes("x")));   // a folder cannot be replaced
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The .NET file calls throw for null, for empty text and for a zero character in a path; both
    /// writers must turn that into false.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("save\0.json")]
    public void A_file_write_to_a_path_that_is_no_path_answers_false_and_does_not_throw(string? path)
    {
        Assert.False(FileHelper.WriteAllText(path!, "x"));
        Assert.False(FileHelper.WriteAllBytes(path!, [1]));
    }
}
