/*
 * Tests the envelope around calls without starting a backend: the RC4 cipher, the body key, the
 * request header, sealed answers and gzip inflation. Where it can, it compares the backend's code
 * with ClientEnvelope, a second implementation on the client side, so a change to only one of them
 * shows up as a disagreement. A sealed body is gzipped if large and then encrypted, so opening one
 * goes the other way: decrypt first, then inflate.
 */
using System.Text;
using Backend.Envelope;
using Backend.Tests.Wire;
using Google.Protobuf;
using Plinthar.Protocol;

namespace Backend.Tests.Envelope;

public class EnvelopeTests
{
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Cipher_matches_the_published_vectors(string key, string plain, string cipherHex)
    {
        byte[] output = Rc4.Apply(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(plain));
        Assert.Equal(cipherHex, Convert.ToHexString(output));
    }

    [Fact]
    public void Cipher_round_trips_and_agrees_with_the_test_client()
    {
        // The fixed seed makes every run use the same keys and data, so a failure can be repeated.
        var random = new Random(7);
        // The lengths lie on both sides of 256, the size of RC4's state table, to cover keys
        // shorter than, equal to and longer than it.
        foreach (int keyLength in new[] { 1, 2, 9, 255, 256, 300 })
        {
            byte[] key = new byte[keyLength];
            byte[] data = new byte[random.Next(0, 3000)];
            random.NextBytes(key);
            random.NextBytes(data);
            byte[] once = Rc4.Apply(key, data);
            // RC4 XORs the data with a key stream, so applying it again with the same key restores
            // the input.
            Assert.Equal(data, Rc4.Apply(key, once));
            Assert.Equal(ClientEnvelope.Rc4(key, data), once);
        }

        Assert.Throws<ArgumentException>(() => Rc4.Apply([], [1]));
    }

    /// <summary>
    /// Only the first randNum characters of the header count. They alternate with the secret,
    /// header first, and whatever is left of the longer one follows: 3 takes "xyz" and gives
    /// xAyBzC, then DEFGHI; 7 takes "1234567" and gives 1a2b, then 34567.
    /// </summary>
    [Theory]
    [InlineData(3, "ABCDEFGHI", "xyz123456", "xAyBzCDEFGHI")]
    [InlineData(7, "ab", "1234567890", "1a2b34567")]
    [InlineData(1, "secret", "Q", "Qsecret")]
    public void Body_key_interleaves_the_header_start_with_the_secret(int randNum, string secret, string header, string expected)
    {
        Assert.Equal(expected, Encoding.UTF8.GetString(BodyKey.Generate(randNum, secret, header)));
        Assert.Equal(expected, ClientEnvelope.KeyText(randNum, secret, header));
    }

    [Fact]
    public void Header_example_parses_field_by_field()
    {
        Assert.True(RequestHeader.TryParse("p;GET;0;1;Google;1.0.8;108;;0f3c9a;4", out RequestHeader header, out _));
        // The empty field after 108 is the token, so a header without one is valid. The fourth
        // field, 1, has no counterpart in the parsed value.
        Assert.Equal(new RequestHeader("GET", false, Platform.Google, "1.0.8", 108, "", "0f3c9a", 4), header);
    }

    /// <summary>
    /// Each row spoils one thing in the valid example above and expects the reason for that field.
    /// The random number is refused at 0 and at 8, just outside 1 to 7.
    /// </summary>
    [Theory]
    [InlineData("p;GET;0;1;Google;1.0.8;108;;0f3c9a", "header field count", "nine fields")]
    [InlineData("p;GET;0;1;Google;1.0.8;108;to;ken;0f3c9a;4", "header field count", "a ';' inside the token shifts the fields")]
    [InlineData("p;GET;0;1;Google;1.0.8;108;;0f3c9a;0", "header random number", "random number 0")]
    [InlineData("p;GET;0;1;Google;1.0.8;108;;0f3c9a;8", "header random number", "random number 8")]
    [InlineData("p;DELETE;0;1;Google;1.0.8;108;;0f3c9a;4", "header method", "unknown method text")]
    [InlineData("q;GET;0;1;Google;1.0.8;108;;0f3c9a;4", "header marker", "wrong marker")]
    [InlineData("p;GET;2;1;Google;1.0.8;108;;0f3c9a;4", "header compress flag", "compress flag other than 0 or 1")]
    [InlineData("p;GET;0;1;3;1.0.8;108;;0f3c9a;4", "header platform", "platform by number, not by name")]
    [InlineData("p;GET;0;1;Google;1.0.8;-5;;0f3c9a;4", "header version code", "negative version code")]
    [InlineData("p;GET;0;1;Google;1.0.8;108;;;4", "header device id", "no device id")]
    [InlineData("p;GET;0;1;Google;" + LongAppVersion + ";108;;0f3c9a;4", "header app version", "app version over 64 characters")]
    public void Malformed_headers_are_refused_naming_the_bad_field(string plain, string reason, string why)
    {
        Assert.False(RequestHeader.TryParse(plain, out _, out string error), why);
        Assert.Equal(reason, error);
    }

    /// <summary>
    /// It has to be a constant because attribute arguments must be known at compile time.
    /// </summary>
    private const string LongAppVersion = "1.0.8.0000000000000000000000000000000000000000000000000000000000000";

    [Theory]
    [InlineData(null, "header missing")]
    [InlineData("", "header missing")]
    [InlineData("over", "header too long")]
    public void A_missing_header_and_one_too_long_are_told_apart(string? header, string reason)
    {
        var codec = new EnvelopeCodec("S3cret", 1 << 20);
        // "over" is a marker, not a header: a string built from MaxHeaderLength cannot be written
        // in an attribute, so it is made here.
        string? sent = header == "over" ? new string('A', EnvelopeCodec.MaxHeaderLength + 4) : header;

        Assert.False(codec.TryOpenHeader(sent, out _, out string error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Answers_open_with_the_test_client_and_large_bodies_are_gzipped()
    {
        var codec = new EnvelopeCodec("S3cret", 1 << 20);
        // The ';' in the message becomes ',' because ';' separates the header's fields; left in,
        // it would add a fourth one.
        Assert.Equal("0;50;a,b", ClientEnvelope.OpenHeader("S3cret", codec.SealHeader(false, 50, "a;b")));

        byte[] key = Encoding.UTF8.GetBytes("kkk");
        var small = new ClaimRewardsResponse { Id = "r1" };
        byte[] sealedSmall = codec.SealBody(key, small, out bool smallCompressed);
        Assert.False(smallCompressed);
        Assert.Equal(small.ToByteArray(), ClientEnvelope.Rc4(key, sealedSmall));

        var large = new LoadActivityConfigResponse { ConfigDetail = new string('x', 1100) };
        byte[] sealedLarge = codec.SealBody(key, large, out bool largeCompressed);
        Assert.True(largeCompressed);
        Assert.Equal(large, LoadActivityConfigResponse.Parser.ParseFrom(ClientEnvelope.Gunzip(ClientEnvelope.Rc4(key, sealedLarge))));
        // A message with no fields set serialises to zero bytes, and its sealed body stays empty.
        Assert.Empty(codec.SealBody(key, new TickResponse(), out _));
    }

    [Fact]
    public void Inflation_is_capped_and_refuses_what_is_not_gzip()
    {
        byte[] bomb = ClientEnvelope.Gzip(new byte[1 << 20]);
        // One MiB of zeros packs very small, so the limit must apply to the inflated size. A limit
        // of exactly 1 << 20 still passes, so it is inclusive.
        Assert.False(Gzip.TryInflate(bomb, 1000, out _));
        Assert.True(Gzip.TryInflate(bomb, 1 << 20, out byte[] inflated));
        Assert.Equal(1 << 20, inflated.Length);
        // Input that is not gzip gives false, not an exception.
        Assert.False(Gzip.TryInflate([1, 2, 3, 4], 1000, out _));
    }
}
