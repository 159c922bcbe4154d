/*
 * Tests the envelope around a backend message: a ';'-separated header enciphered under the shared
 * secret and sent as base64, and a body enciphered under a key made from that header and the
 * secret. MessageHelper.Serialize comes first in an exchange, because it sets the EntryptedHeader
 * and MessageSecret that the checks and a sealed answer need; Deserialize on the same helper then
 * opens the answer. The tests play the backend's part with UtilsSign and the small helpers at the
 * end of the class, which seal headers, gzip bodies and build requests of an exact size.
 */
using System.IO.Compression;
using System.Text;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace Client.Tests.Server;

public class EnvelopeTests
{
    private const string Secret = "Se9cretXy";
    private static readonly byte[] SecretBytes = Encoding.UTF8.GetBytes(Secret);
    /// <summary>
    /// The empty access token leaves an empty field between two separators, as in "108;;0f3c9a".
    /// </summary>
    private static readonly EnvelopeIdentity NoToken = new("1.0.8", 108, "", "0f3c9a");

    public static TheoryData<string, string, string> Rc4Vectors => new()
    {
        { "Key", "Plaintext", "BBF316E8D940AF0AD3" },
        { "Wiki", "pedia", "1021BF0420" },
        { "Secret", "Attack at dawn", "459448701A190F4FA514250A38D4" },
    };

    /// <summary>
    /// The vectors are well-known RC4 ones. RC4 XORs the data with a keystream that depends on the
    /// key alone, which is why the same key restores the text.
    /// </summary>
    [Theory, MemberData(nameof(Rc4Vectors))]
    public void Cipher_matches_the_published_keystream_and_undoes_itself(string key, string plain, string hex)
    {
        byte[] k = Encoding.ASCII.GetBytes(key);
        byte[] sealedBytes = UtilsSign.Encrypt(k, Encoding.ASCII.GetBytes(plain));
        Assert.Equal(hex, Convert.ToHexString(sealedBytes));
        Assert.Equal(plain, Encoding.ASCII.GetString(UtilsSign.Decrypt(k, sealedBytes)));
        Assert.Equal(sealedBytes, UtilsSign.EncryptOutput(k, Encoding.ASCII.GetBytes(plain)).ToArray());
    }

    [Fact]
    public void Cipher_refuses_an_empty_key()
    {
        Assert.Throws<ArgumentException>(() => UtilsSign.Encrypt([], [1, 2, 3]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(200)]
    [InlineData(512)]
    [InlineData(700)]
    public void A_kept_schedule_or_keystream_enciphers_as_the_cipher_does(int length)
    {
        byte[] key = Encoding.ASCII.GetBytes("Kept-Key");
        byte[] data = new byte[length];
        // Seeding with the length gives the same data on each run, so a failure can be repeated.
        new Random(length).NextBytes(data);
        byte[] expected = UtilsSign.Encrypt(key, data);

        byte[] scheduled = UtilsSign.EncryptInitialize(key);
        // This copy is compared at the end: a schedule kept for reuse must not be changed by
        // ApplyScheduled, or the next message under it would be enciphered differently.
        byte[] before = scheduled.ToArray();
        byte[] fromSchedule = new byte[length];
        UtilsSign.ApplyScheduled(scheduled, data, fromSchedule);
        byte[] fromKeystream = new byte[length];
        UtilsSign.Xor(UtilsSign.KeystreamOf(key, length), data, fromKeystream);

        Assert.Equal(expected, fromSchedule);
        Assert.Equal(expected, fromKeystream);
        Assert.Equal(before, scheduled);
    }

    public static TheoryData<string, string, string> Identities => new()
    {
        // what, access token, device id: short and ASCII, past the kept keystream, and beyond ASCII
        { "short", "tok", "0f3c9a" },
        { "long token", new string('t', 700), "0f3c9a" },
        { "non-ASCII device", "tok", "gerät-é-端末" },
    };

    [Theory, MemberData(nameof(Identities))]
    public void Request_headers_of_any_length_and_alphabet_read_back_under_the_secret(string what, string token, string device)
    {
        var helper = new MessageHelper(SecretBytes);
        // The last argument is the random number; passing 4 makes the header predictable, and it
        // comes back as the last field.
        helper.Serialize(new TickRequest(), new EnvelopeIdentity("1.0.8", 108, token, device), 4);
        string plain = Encoding.UTF8.GetString(UtilsSign.Decrypt(SecretBytes, Convert.FromBase64String(helper.EntryptedHeader)));
        Assert.True(plain == $"p;GET;0;1;Google;1.0.8;108;{token};{device};4", what);
    }

    [Fact]
    public void Envelopes_under_two_secrets_in_turn_each_use_their_own()
    {
        byte[] other = Encoding.UTF8.GetBytes("An0therSecret");
        // Taking turns, rather than using each secret once, brings out state that was kept for one
        // secret and wrongly used for the other.
        foreach (byte[] secret in new[] { SecretBytes, other, SecretBytes, other })
        {
            var helper = new MessageHelper(secret);
            helper.Serialize(new TickRequest(), NoToken, 4);
            string plain = Encoding.UTF8.GetString(UtilsSign.Decrypt(secret, Convert.FromBase64String(helper.EntryptedHeader)));
            Assert.Equal("p;GET;0;1;Google;1.0.8;108;;0f3c9a;4", plain);
            // An answer header reads flag, code, message. The body stays null, so only the opening
            // of the header is tested here.
            string header = Convert.ToBase64String(UtilsSign.Encrypt(secret, Encoding.UTF8.GetBytes("0;7;done")));
            Assert.Equal("done", helper.Deserialize(null, header).ErrorMessage);
        }
    }

    /// <summary>
    /// Columns: random number, secret, header, expected key. The first randNum characters of the
    /// header alternate with the secret, header first. With 3, "xyzw" gives "xyz", so x A y B z C
    /// is followed by the rest of the secret, DEFGHI.
    /// </summary>
    public static TheoryData<int, string, string, string> BodyKeys => new()
    {
        { 3, "ABCDEFGHI", "xyzw", "xAyBzCDEFGHI" },   // secret longer: its rest follows
        { 7, "AB", "abcdefgh", "aAbBcdefg" },          // header part longer: its rest follows, cut at 7
        { 4, "ABCD", "ab", "aAbBCD" },                 // header shorter than the random number
    };

    [Theory, MemberData(nameof(BodyKeys))]
    public void Body_key_interleaves_the_header_start_with_the_secret(int randNum, string secret, string header, string expected)
    {
        Assert.Equal(expected, Encoding.UTF8.GetString(UtilsSign.GenerateKey(randNum, secret, header)));
    }

    [Fact]
    public void Request_header_carries_the_ten_fields_and_keys_the_body()
    {
        var helper = new MessageHelper(SecretBytes);
        byte[] body = helper.Serialize(new TickRequest(), NoToken, 4);
        // A TickRequest with no fields set serializes to zero bytes, and the cipher keeps the
        // length.
        Assert.Empty(body);
        string plain = Encoding.UTF8.GetString(UtilsSign.Decrypt(SecretBytes, Convert.FromBase64String(helper.EntryptedHeader)));
        Assert.Equal("p;GET;0;1;Google;1.0.8;108;;0f3c9a;4", plain);
        string h = helper.EntryptedHeader;
        // The key is built from the base64 text as sent, not from the plain fields. With random
        // number 4, its first four characters alternate with S, e, 9 and c, and the remaining
        // retXy follows.
        Assert.Equal($"{h[0]}S{h[1]}e{h[2]}9{h[3]}cretXy", Encoding.UTF8.GetString(helper.MessageSecret));
    }

    public static TheoryData<string, int, bool> Compression => new()
    {
        { "UpdateUserDataRequest", 1024, false },    // exactly the threshold stays plain
        { "UpdateUserDataRequest", 1025, true },
        { "GetUserDataRequest", 5000, false },       // its row never compresses
    };

    [Theory, MemberData(nameof(Compression))]
    public void Body_is_gzipped_only_when_allowed_and_longer_than_1024_bytes(string type, int size, bool gzipped)
    {
        IMessage request = SizedRequest(type, size);
        // Guards the helper: the threshold rows prove something only if the request has exactly
        // 1024 or 1025 bytes.
        Assert.Equal(size, request.CalculateSize());
        var helper = new MessageHelper(SecretBytes);
        byte[] sealedBody = helper.Serialize(request, NoToken, 2);
        // The third field is the gzip flag, which tells the receiver whether to inflate the body.
        string[] fields = Encoding.UTF8.GetString(UtilsSign.Decrypt(SecretBytes, Convert.FromBase64String(helper.EntryptedHeader))).Split(';');
        Assert.Equal(gzipped ? "1" : "0", fields[2]);
        // Opening runs the steps backwards: decipher first, then inflate, since the body is
        // compressed before it is enciphered.
        byte[] opened = UtilsSign.Decrypt(helper.MessageSecret, sealedBody);
        byte[] plainBody = gzipped ? UtilsZip.Decompress(opened) : opened;
        Assert.Equal(request.ToByteArray(), plainBody);
    }

    public static TheoryData<string, string, bool> Separators => new()
    {
        { "token", "tok;en", true },
        { "device", "dev;ice", true },
        { "version", "1.0;8", true },
        { "none", "", false },
    };

    /// <summary>
    /// A ';' inside a value would shift the fields after it, so Serialize must throw an
    /// EnvelopeException. The "none" row is the control with an untouched identity.
    /// </summary>
    [Theory, MemberData(nameof(Separators))]
    public void Header_values_holding_the_separator_are_refused(string which, string bad, bool refused)
    {
        var identity = which switch
        {
            "token" => NoToken with { AccessToken = bad },
            "device" => NoToken with { DeviceId = bad },
            "version" => NoToken with { AppVersion = bad },
            _ => NoToken,
        };
        var helper = new MessageHelper(SecretBytes);
        Exception? failure = Record.Exception(() => helper.Serialize(new TickRequest(), identity));
        Assert.Equal(refused, failure is EnvelopeException);
    }

    /// <summary>
    /// Columns: plain header, whether the body is gzipped, expected code and message. Fields after
    /// the third are ignored, as "extra" shows.
    /// </summary>
    public static TheoryData<string, bool, int, string> AnswerHeaders => new()
    {
        { "0;0;", false, 0, "Unknown" },          // empty message reads as Unknown
        { "1;16;expired", true, 16, "expired" },
        { "x;abc;oops", true, 1, "oops" },        // any flag but "0" means gzip; a bad code reads as 1
        { " 0;+30 ;n;extra", true, 30, "n" },     // the flag must be exactly "0"; code allows white space and sign
        { "0;0;ok", false, 0, "ok" },
        { "0;0;完成しました", false, 0, "完成しました" },  // a message beyond ASCII
        { "0;5;" + new string('m', 700), false, 5, new string('m', 700) },  // past the kept keystream
        { "0;\u00a03;x", false, 1, "x" },          // white space beyond ASCII is no white space to a number
    };

    [Theory, MemberData(nameof(AnswerHeaders))]
    public void Answer_header_gives_flag_code_and_message(string plain, bool gzipped, int code, string message)
    {
        var helper = new MessageHelper(SecretBytes);
        // The helper remembers this request: its type decides that the answer is parsed as a
        // ListRankResponse, and its header fixes the body key. No random number is passed, so the
        // test reads the key from MessageSecret instead of working it out.
        helper.Serialize(new ListRankRequest(), NoToken);
        var expected = new ListRankResponse { RankId = "weekly-1", Mine = new PlayerRankInfo { PlayerId = 9, Score = 7 } };
        byte[] body = expected.ToByteArray();
        if (gzipped)
        {
            body = Gzip(body);
        }
        // Header and body are sealed under different keys: the shared secret for the header, the
        // key of this request for the body.
        ResponseInfo info = helper.Deserialize(UtilsSign.Encrypt(helper.MessageSecret, body), SealHeader(plain));
        Assert.Equal(((ErrorCode)code, message), (info.ErrorCode, info.ErrorMessage));
        Assert.Equal(expected, info.Message);
    }

    [Fact]
    public void Missing_header_and_empty_body_read_as_unknown_with_a_fresh_default_message()
    {
        var helper = new MessageHelper(SecretBytes);
        helper.Serialize(new TickRequest(), NoToken);
        ResponseInfo info = helper.Deserialize(null, "");
        Assert.Equal((ErrorCode.UnknownError, "Unknown"), (info.ErrorCode, info.ErrorMessage));
        Assert.Equal(new TickResponse(), info.Message);
        // An empty body counts like a null one, and a null header like an empty one. Each call
        // must build its own message, so that a caller who changes one does not alter the next.
        Assert.NotSame(info.Message, helper.Deserialize([], null).Message);
    }

    public static TheoryData<string, string> BrokenAnswers => new()
    {
        { "header is not base64", "not*base64" },
        { "header with two fields", "two" },
        { "header too long", "long" },
        { "gzip flag over a plain body", "flag" },
        { "gzip that inflates past the cap", "bomb" },
        { "body that is not a message", "body" },
    };

    [Theory, MemberData(nameof(BrokenAnswers))]
    public void Malformed_answers_fail_the_decode(string why, string variant)
    {
        // The cap is lowered to 64 KiB, so that 1 MiB of zeros, small once gzipped, would inflate
        // to sixteen times the limit.
        var helper = new MessageHelper(SecretBytes) { MaxDecompressedBytes = 64 * 1024 };
        helper.Serialize(new TickRequest(), NoToken);
        // Works only after Serialize, which sets MessageSecret. Of the bodies sealed below, 0x08
        // 0x01 lacks a gzip header, and 0x0A 0x7F 0x01 announces a field of 127 bytes but holds
        // only one, so the protobuf parser runs out of input.
        byte[] Seal(byte[] b) => UtilsSign.Encrypt(helper.MessageSecret, b);
        (byte[] body, string header) = variant switch
        {
            "two" => (Array.Empty<byte>(), SealHeader("0;0")),
            "long" => (Array.Empty<byte>(), new string('A', MessageHelper.MaxAnswerHeaderLength + 4)),
            "flag" => (Seal([0x08, 0x01]), SealHeader("1;0;ok")),
            "bomb" => (Seal(Gzip(new byte[1024 * 1024])), SealHeader("1;0;ok")),
            "body" => (Seal([0x0A, 0x7F, 0x01]), SealHeader("0;0;ok")),
            _ => (Array.Empty<byte>(), variant),
        };
        Exception? failure = Record.Exception(() => helper.Deserialize(body, header));
        // These three types count as a failed decode; another exception, or none, fails the test.
        Assert.True(failure is FormatException or InvalidDataException or InvalidProtocolBufferException, why + ": " + failure);
    }

    private static string SealHeader(string plain) => Convert.ToBase64String(UtilsSign.Encrypt(SecretBytes, Encoding.UTF8.GetBytes(plain)));

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // Disposing the gzip stream writes its last block and trailer, so it must be closed before
        // the output is read, or the archive would be cut short.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The size must lie between 131 and 16386: one tag byte and two length bytes come first, and a
    /// length that needs exactly two bytes runs from 128 to 16383.
    /// </summary>
    private static IMessage SizedRequest(string type, int size)
    {
        // one unknown length-delimited field (number 15) of the wanted total size; unknown fields are written back
        int n = size - 3;
        var bytes = new byte[size];
        // The tag is (15 << 3) | 2, where 2 is the wire type for length-delimited data.
        bytes[0] = 0x7A;
        // The length is a varint, low seven bits first, with the top bit saying that another byte
        // follows. For size 1024, n is 1021, which gives 0xFD and 7: 125 + 7 * 128 = 1021.
        bytes[1] = (byte)(0x80 | (n & 0x7F));
        bytes[2] = (byte)(n >> 7);
        MessageParser parser = type == "GetUserDataRequest" ? GetUserDataRequest.Parser : UpdateUserDataRequest.Parser;
        return parser.ParseFrom(bytes);
    }
}
