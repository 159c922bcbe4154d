using System.Text.Json;
using Sdk;
using Sdk.Delivery;
using Sdk.Journal;

namespace Sdk.Tests;

public class JournalTests
{
    /// <summary>
    /// Cutting goes by property name at any depth and reaches into arrays under such a name. A cut
    /// value keeps four characters and its full length: the 11 characters of "EAAB1234567" become
    /// "EAAB***(11)". A text of 200 characters under a harmless name keeps 48. Input that is not
    /// JSON shows only its length, since no name tells what it holds.
    /// </summary>
    public static TheoryData<string?, string> Payloads => new()
    {
        // payload, as the journal shows it
        { "{\"receipt\":\"{\\\"Store\\\":\\\"GooglePlay\\\"}\",\"step\":\"Purchased\"}", "{\"receipt\":\"{\\\"St***(22)\",\"step\":\"Purchased\"}" },
        { "{\"af_receipt_id\":\"GPA.1\"}", "{\"af_receipt_id\":\"GPA.1\"}" },                                  // an id, not a receipt
        { "{\"login\":{\"access_token\":\"EAAB1234567\",\"n\":3}}", "{\"login\":{\"access_token\":\"EAAB***(11)\",\"n\":3}}" },
        { "{\"Signature\":[\"abcdefghi\"]}", "{\"Signature\":[\"abcd***(9)\"]}" },
        { "{\"note\":\"" + new string('z', 200) + "\"}", "{\"note\":\"" + new string('z', 48) + "…(200 chars)\"}" },   // long texts are cut whatever their name
        { "{\"名前\":\"テスト\"}", "{\"名前\":\"テスト\"}" },                                                        // readable, not escaped
        { "receipt=abc", "(not JSON, 11 chars)" },
        { "", "(empty)" },
        { null, "(none)" },
    };

    [Theory, MemberData(nameof(Payloads))]
    public void Payloads_are_journalled_with_receipts_tokens_and_long_texts_cut(string? payload, string shown)
    {
        using var host = new SdkHost();
        host.Get<Probe>().Send(payload);
        var entry = Assert.Single(host.Journal.Entries);
        Assert.Equal(shown, entry.Arg("payload"));
        // Parsing throws on malformed text, so this also proves that the entry stays valid JSON
        // when its payload was not.
        using var line = JsonDocument.Parse(entry.ToJson());
        Assert.Equal("Probe", line.RootElement.GetProperty("sdk").GetString());
    }

    /// <summary>
    /// A short secret shows none of its characters, because four out of five would nearly give it
    /// away; the one of 32 characters shows four.
    /// </summary>
    [Theory]
    [InlineData(null, "(none)")]
    [InlineData("", "(empty)")]
    [InlineData("short", "***(5)")]
    [InlineData("kWqNkUtL9AZ4AixfWK284hhpcHI24i2b", "kWqN***(32)")]
    public void A_secret_shows_at_most_its_first_characters_and_its_length(string? secret, string shown) =>
        Assert.Equal(shown, SdkRedaction.Secret(secret));

    [Fact]
    public void The_journal_file_is_one_json_object_per_line_for_its_owner_only_and_written_as_it_happens()
    {
        // The folder is not created here, so the host has to create it before it opens the file.
        string folder = Path.Combine(Path.GetTempPath(), "sdk-journal-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, SdkHost.JournalFileName);
        try
        {
            using (var host = new SdkHost(new SdkHostOptions { JournalFile = path, Workers = SdkWorkerMode.Manual }))
            {
                var probe = host.Get<Probe>();
                probe.Send("{\"a\":1}");
                probe.Answer();
                // The callback is only queued until now; without this call the file would hold one
                // line.
                host.Dispatcher.RunWorkers();

                // readable while the game still runs
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Equal(2, lines.Length);
                using var first = JsonDocument.Parse(lines[0]);
                // A JSON payload is nested in the line as an object, not as a quoted string, so
                // its members can be read directly.
                Assert.Equal(1, first.RootElement.GetProperty("args").GetProperty("payload").GetProperty("a").GetInt32());
                Assert.Equal("send", first.RootElement.GetProperty("call").GetString());
                using var second = JsonDocument.Parse(lines[1]);
                Assert.Equal("answered", second.RootElement.GetProperty("callback").GetString());
                Assert.Equal("worker", second.RootElement.GetProperty("thread").GetString());
            }
            // Read and write for the owner and nothing for group or others. Unix file modes exist
            // only on Unix systems, so this test cannot pass on Windows.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Probe : SdkStandIn
    {
        public Probe()
            : base("Probe")
        {
        }

        public void Send(string? payload) => Call("send").Json("payload", payload).Record();

        /// <summary>
        /// The callback is recorded when the worker runs it, not when it is queued, which is why
        /// its line names the worker thread.
        /// </summary>
        public void Answer() => Deliver(SdkDelivery.Worker, () => Callback("answered").Record());
    }
}
