/*
 * Sends protobuf requests to the backend in the sealed envelope and decodes the answers. CallAsync
 * finds the endpoint, serializes the message, seals the header, derives the body key from that
 * header, then goes through SendAsync and Decode. The key made for the request also opens the
 * answer's body, so it has to be carried along. Tokens stored after a sign-in travel in the
 * headers of later calls. SendAsync and Decode can also be used on their own when a test needs
 * control over the raw header or body.
 */
using System.Net.Http.Headers;
using System.Text;
using Google.Protobuf;
using Plinthar.Protocol;

namespace Backend.Tests.Wire;

/// <summary>A small client of the backend over real loopback HTTP, speaking the envelope as the game client does.</summary>
internal sealed class WireClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly string _secret;

    public WireClient(string baseUrl, string secret, string deviceId, TimeSpan? timeout = null)
    {
        _http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = timeout ?? TimeSpan.FromSeconds(30) };
        _secret = secret;
        DeviceId = deviceId;
    }

    public string DeviceId { get; set; }

    public string AccessToken { get; set; } = "";

    public string RefreshToken { get; set; } = "";

    public ulong PlayerId { get; private set; }

    /// <summary>Whether the last answer's header flagged its body as gzip.</summary>
    public bool LastCompressed { get; private set; }

    public int VersionCode { get; set; } = 108;

    /// <summary>Fixed for repeatable tests; 0 draws a fresh number per request as the client does.</summary>
    public int RandNum { get; set; }

    /// <summary>
    /// Hashes the device id followed directly by the secret and gives uppercase hex, 64 characters
    /// long.
    /// </summary>
    public static string Proof(string deviceId, string secret) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(deviceId + secret)));

    public async Task<Answer<SignInResponse>> SignInAsync()
    {
        var request = new SignInRequest { DeviceId = DeviceId, CheckSecret = Proof(DeviceId, _secret), PlatformType = Platform.Google };
        Answer<SignInResponse> answer = await CallAsync<SignInResponse>(request);
        Keep(answer);
        return answer;
    }

    /// <summary>
    /// Stores the tokens and player id only for code 0, so a refused sign-in leaves the earlier
    /// session in place.
    /// </summary>
    public void Keep(Answer<SignInResponse> answer)
    {
        if (answer.Code == 0)
        {
            AccessToken = answer.Body.AccessToken;
            RefreshToken = answer.Body.RefreshToken;
            PlayerId = answer.Body.PlayerId;
        }
    }

    /// <summary>
    /// Ten fields joined by semicolons; their order is part of the format. The access token is
    /// empty until a sign-in has been kept.
    /// </summary>
    public string PlainHeader(Endpoint endpoint, bool compressed, int randNum) =>
        string.Join(';', "p", endpoint.Method, compressed ? "1" : "0", "1", "Google", "1.0.8", VersionCode.ToString(), AccessToken, DeviceId, randNum.ToString());

    public async Task<Answer<TResponse>> CallAsync<TResponse>(IMessage request)
        where TResponse : IMessage<TResponse>, new()
    {
        Endpoint endpoint = Endpoints.ByRequest[request.Descriptor.Name];
        byte[] body = request.ToByteArray();
        // The limit is exclusive: a body of 1024 bytes goes out plain, one of 1025 is gzipped if
        // the endpoint permits it. Compression comes before enciphering, since enciphered bytes
        // hardly shrink.
        bool compressed = endpoint.Compress && body.Length > 1024;
        if (compressed)
        {
            body = ClientEnvelope.Gzip(body);
        }

        // The upper bound is exclusive, so a drawn number lies between 1 and 7. The same number
        // must go into the header and the key derivation, or the two sides derive different keys.
        int randNum = RandNum != 0 ? RandNum : Random.Shared.Next(1, 8);
        string header = ClientEnvelope.SealHeader(_secret, PlainHeader(endpoint, compressed, randNum));
        byte[] key = Encoding.UTF8.GetBytes(ClientEnvelope.KeyText(randNum, _secret, header));
        RawAnswer raw = await SendAsync(endpoint.Path, header, body.Length > 0 ? ClientEnvelope.Rc4(key, body) : []);
        return Decode<TResponse>(raw, key);
    }

    /// <summary>
    /// Needs the key of the request that led to this answer; the answer's own header plays no part
    /// in it.
    /// </summary>
    public Answer<TResponse> Decode<TResponse>(RawAnswer raw, byte[] key)
        where TResponse : IMessage<TResponse>, new()
    {
        // Without a header there is no code to read, so -1 and an empty message stand in, and Keep
        // ignores such an answer.
        if (raw.Header is null)
        {
            return new Answer<TResponse>(raw.Status, -1, "no header", new TResponse());
        }

        string[] fields = ClientEnvelope.OpenHeader(_secret, raw.Header).Split(';');
        byte[] body = raw.Body.Length > 0 ? ClientEnvelope.Rc4(key, raw.Body) : [];
        // Set from the header even when the body is empty; unpacking is then skipped.
        LastCompressed = fields[0] != "0";
        if (LastCompressed && body.Length > 0)
        {
            body = ClientEnvelope.Gunzip(body);
        }

        var parsed = new TResponse();
        parsed.MergeFrom(body);
        return new Answer<TResponse>(raw.Status, int.Parse(fields[1]), fields[2], parsed);
    }

    public async Task<RawAnswer> SendAsync(string path, string? header, byte[] body)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        if (header is not null)
        {
            message.Headers.TryAddWithoutValidation("sr-h", header);
        }

        using HttpResponseMessage response = await _http.SendAsync(message);
        // A missing header becomes null, which Decode relies on.
        string? answerHeader = response.Headers.TryGetValues("sr-h", out IEnumerable<string>? values) ? values.First() : null;
        return new RawAnswer((int)response.StatusCode, answerHeader, await response.Content.ReadAsByteArrayAsync());
    }

    public void Dispose() => _http.Dispose();
}
