/*
 * Checks how the backend judges a request before and around its handling: envelope, size limits,
 * token, path and method. Most tests build the envelope by hand in the order the protocol needs:
 * seal the header, derive the key from the sealed header, encipher the body with it. The answer
 * header is then opened with the same secret and split at semicolons, where field 1 is the error
 * code and field 2 the message. Refusals on a known path come as status 200 with a code, while an
 * unknown path gives 404.
 */
using System.Text;
using Backend.Tests.Wire;
using Google.Protobuf;
using Plinthar.Protocol;

namespace Backend.Tests.Hosting;

public class RequestCheckTests
{
    /// <summary>
    /// Each row holds the text shown on failure, the variant that the test's switches look for, and
    /// the expected code.
    /// </summary>
    public static TheoryData<string, string, int> BadEnvelopes => new()
    {
        { "no header", "none", (int)ErrorCode.ParameterError },
        { "header is not base64", "base64", (int)ErrorCode.ParameterError },
        { "header enciphered with another secret", "secret", (int)ErrorCode.ParameterError },
        { "method text of no call on this path", "method", (int)ErrorCode.ApiNotExistsError },
        { "body that is not the message", "body", (int)ErrorCode.ParameterError },
        { "compress flag on a body that is not gzip", "gzip", (int)ErrorCode.ParameterError },
        { "gzip body that inflates past the cap", "bomb", (int)ErrorCode.ParameterError },
        { "body over the size limit", "large", (int)ErrorCode.ParameterError },
    };

    [Theory, MemberData(nameof(BadEnvelopes))]
    public async Task Bad_envelopes_get_an_error_code_not_a_server_error(string why, string variant, int code)
    {
        // The caps fit the bodies below. The large one has 300 KiB, over the 256 KiB request
        // limit. The bomb is 1 MiB of zeros, which gzip shrinks far below that limit but which
        // inflates past 64 KiB.
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { MaxInflatedBytes = 64 * 1024, MaxRequestBytes = 256 * 1024 });
        WireClient client = await backend.SignedInAsync("dev-a");
        const int randNum = 3;
        // The method is only text inside the sealed header, as SendAsync is given nothing but the
        // path. PUT matches no call on this path.
        var endpoint = new Endpoint("/rewards/claim", variant == "method" ? "PUT" : "POST", false);
        bool compressed = variant is "gzip" or "bomb";
        string header = variant switch
        {
            "base64" => "%%%not-base64",
            "secret" => ClientEnvelope.SealHeader("other-secret", client.PlainHeader(endpoint, compressed, randNum)),
            _ => ClientEnvelope.SealHeader(TestBackend.Secret, client.PlainHeader(endpoint, compressed, randNum)),
        };
        // Three 0xFF bytes are a varint that never ends, so no field tag can be read. The gzip
        // variant sends a valid message uncompressed under the compress flag.
        byte[] plainBody = variant switch
        {
            "body" => [0xFF, 0xFF, 0xFF],
            "gzip" => new ClaimRewardsRequest { Id = "x" }.ToByteArray(),
            "bomb" => ClientEnvelope.Gzip(new byte[1 << 20]),
            "large" => new byte[300 * 1024],
            _ => new ClaimRewardsRequest { Id = "x" }.ToByteArray(),
        };
        byte[] key = Encoding.UTF8.GetBytes(ClientEnvelope.KeyText(randNum, TestBackend.Secret, header));

        RawAnswer raw = await client.SendAsync(endpoint.Path, variant == "none" ? null : header, ClientEnvelope.Rc4(key, plainBody));
        Assert.Equal(200, raw.Status);
        Assert.NotNull(raw.Header);
        string[] fields = ClientEnvelope.OpenHeader(TestBackend.Secret, raw.Header).Split(';');
        // The code is compared inside Assert.True so that a failure shows the row's description.
        Assert.True(int.Parse(fields[1]) == code, why);
    }

    [Fact]
    public async Task A_gzip_body_is_not_inflated_before_the_token_is_checked()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // This client has not signed in, so the token check is what should refuse it.
        WireClient client = backend.Client("dev-a");
        const int randNum = 5;
        var endpoint = new Endpoint("/rewards/claim", "POST", false);
        string header = ClientEnvelope.SealHeader(TestBackend.Secret, client.PlainHeader(endpoint, true, randNum));
        byte[] key = Encoding.UTF8.GetBytes(ClientEnvelope.KeyText(randNum, TestBackend.Secret, header));

        // not gzip at all: inflating first would answer "Bad body"
        RawAnswer raw = await client.SendAsync(endpoint.Path, header, ClientEnvelope.Rc4(key, [1, 2, 3, 4]));

        string[] fields = ClientEnvelope.OpenHeader(TestBackend.Secret, raw.Header!).Split(';');
        Assert.Equal(((int)ErrorCode.TokenExpireError).ToString(), fields[1]);
    }

    [Fact]
    public async Task A_gzip_body_inflates_no_further_than_the_body_cap()
    {
        // Only the request cap is lowered. The 300 KiB of zeros sent below are tiny when gzipped
        // and pass it as sent, but exceed it once inflated.
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { MaxRequestBytes = 256 * 1024 });
        WireClient client = await backend.SignedInAsync("dev-a");
        const int randNum = 6;
        var endpoint = new Endpoint("/rewards/claim", "POST", false);
        string header = ClientEnvelope.SealHeader(TestBackend.Secret, client.PlainHeader(endpoint, true, randNum));
        byte[] key = Encoding.UTF8.GetBytes(ClientEnvelope.KeyText(randNum, TestBackend.Secret, header));

        RawAnswer raw = await client.SendAsync(endpoint.Path, header, ClientEnvelope.Rc4(key, ClientEnvelope.Gzip(new byte[300 * 1024])));

        string[] fields = ClientEnvelope.OpenHeader(TestBackend.Secret, raw.Header!).Split(';');
        Assert.Equal(((int)ErrorCode.ParameterError).ToString(), fields[1]);
        // ParameterError is shared by several refusals, so the text is needed to tell that the
        // body was the cause.
        Assert.Equal("Bad body", fields[2]);
    }

    [Fact]
    public async Task Unknown_paths_are_not_found()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient client = backend.Client("dev-a");
        // Sent without header or body: a known path would answer 200 with an error code, so 404
        // shows that the path is looked at first.
        Assert.Equal(404, (await client.SendAsync("/account/../etc", null, [])).Status);
        Assert.Equal(404, (await client.SendAsync("/nope", null, [])).Status);
    }

    [Fact]
    public async Task Every_call_is_served_at_its_path_and_method()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        WireClient client = await backend.SignedInAsync("dev-a");
        foreach ((string name, Endpoint endpoint) in Endpoints.ByRequest)
        {
            IMessage request = (IMessage)Activator.CreateInstance(typeof(TickRequest).Assembly.GetType("Plinthar.Protocol." + name)!)!;
            // Requests are empty and may be refused for their content; just the codes for a
            // missing call or a bad token fail the test. Only status and code are read, so one
            // answer type serves for all.
            Answer<TickResponse> answer = await client.CallAsync<TickResponse>(request);
            Assert.True(answer.Status == 200 && answer.Code != (int)ErrorCode.ApiNotExistsError && answer.Code != (int)ErrorCode.TokenExpireError, name);
        }

        // Guards against a call being added or dropped unnoticed. FuzzTests draws endpoint indexes
        // with the same number, so both change together.
        Assert.Equal(25, Endpoints.ByRequest.Count);
    }
}
