using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using Google.Protobuf;
using Plinthar.Core;
using Plinthar.Hub.Server.Protocol;
using Plinthar.Protocol;

namespace Plinthar.Hub.Server.Https;

/// <summary>
/// The envelope of one backend call: seals the request (header "sr-h" under the API secret, body under a per-call key,
/// gzip when large and allowed) and later opens the answer with the same key. Made per call, dropped after the answer.
/// </summary>
public sealed class MessageHelper
{
    public const int COMPRESS_FLAG_INDEX = 0;
    public const int ERROR_CODE_INDEX = 1;
    public const int ERROR_MESSAGE_INDEX = 2;

    /// <summary>Bodies longer than this are compressed when the row allows it.</summary>
    public const int CompressThreshold = 1024;

    /// <summary>Longest answer header accepted, in characters; the server's is a few dozen.</summary>
    public const int MaxAnswerHeaderLength = 4096;

    private const string ProtocolNamespace = "Plinthar.Protocol.";
    private const string UnknownMessage = "Unknown";

    private static readonly ConcurrentDictionary<string, MessageParser> Parsers = new(StringComparer.Ordinal);

    // the answer's parser by request class name, so opening an answer builds no name
    private static readonly ConcurrentDictionary<string, MessageParser> AnswerParsers = new(StringComparer.Ordinal);

    // the API secret never changes while the game runs: its key schedule, the start of its keystream and its text
    // are worked out once
    private static SecretKey? s_secret;

    private readonly byte[] _serverSecretBytes;
    private string _entrptedHeader = "";
    private byte[] _messageSecret = [];
    private string _requestTypeName = "";

    public MessageHelper(byte[] serverSecretBytes)
    {
        _serverSecretBytes = serverSecretBytes;
    }

    /// <summary>Largest inflated answer body accepted; a bigger one fails the decode.</summary>
    public int MaxDecompressedBytes { get; set; } = UtilsZip.DefaultMaxDecompressedBytes;

    /// <summary>The value of the request's "sr-h" header, set by <see cref="Serialize"/>.</summary>
    public string EntryptedHeader => _entrptedHeader;

    public byte[] MessageSecret => _messageSecret;

    /// <summary>Seals the request as the signed-in device asks it now: app version, version code, access token, device id.</summary>
    public byte[] Serialize(IMessage request) => Serialize(request, HttpsMsgHub.CurrentIdentity());

    /// <summary>Seals the request with a fresh random number; returns the enciphered body (empty for an empty message).</summary>
    public byte[] Serialize(IMessage request, in EnvelopeIdentity identity) => Serialize(request, identity, Random.Shared.Next(1, 8));

    /// <summary>Seals the request with the given random number (1 to 7), which picks how much of the header enters the body key.</summary>
    public byte[] Serialize(IMessage request, in EnvelopeIdentity identity, int randNum)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (randNum is < 1 or > 7)
        {
            throw new ArgumentOutOfRangeException(nameof(randNum), randNum, "The random number is drawn from 1 to 7.");
        }
        string name = request.GetType().Name;
        if (!APISetting.APIElements.TryGetValue(name, out APIElement? row))
        {
            throw new EnvelopeException("不支持的请求类型: " + name);
        }
        byte[] body = request.ToByteArray();
        bool compressed = row.isCompress && body.Length > CompressThreshold;
        if (compressed)
        {
            body = UtilsZip.CompressBytes(body);
        }
        Span<byte> header = stackalloc byte[512];
        if (!TryWriteHeader(header, row.method, compressed, identity, randNum, out int length))
        {
            header = Encoding.UTF8.GetBytes(BuildHeader(row.method, compressed, identity, randNum));
            length = header.Length;
        }
        header = header[..length];
        _requestTypeName = name;
        var secret = Secret();
        secret.Apply(header);
        _entrptedHeader = Convert.ToBase64String(header);
        // the secret is ASCII (checked at start-up), so its text and its bytes name the same key material
        _messageSecret = UtilsSign.GenerateKey(randNum, secret.Text, _entrptedHeader);
        return body.Length == 0 ? [] : UtilsSign.Encrypt(_messageSecret, body);
    }

    /// <summary>
    /// Opens an answer: <paramref name="data"/> is the body (may be empty), <paramref name="header"/> the first "sr-h"
    /// value (empty when absent, which reads as code 1 "Unknown"). Throws when the header, the gzip data or the body is malformed.
    /// </summary>
    public ResponseInfo Deserialize(byte[]? data, string? header)
    {
        if (_requestTypeName.Length == 0)
        {
            throw new InvalidOperationException("Deserialize needs the Serialize of the same call first.");
        }
        byte[] body = data is { Length: > 0 } ? UtilsSign.Decrypt(_messageSecret, data) : [];
        bool compressed = false;
        var code = ErrorCode.UnknownError;
        string message = UnknownMessage;
        if (!string.IsNullOrEmpty(header))
        {
            if (header.Length > MaxAnswerHeaderLength)
            {
                throw new InvalidDataException($"the answer header has {header.Length} characters, more than {MaxAnswerHeaderLength}");
            }
            // at most 3 bytes for every 4 characters
            Span<byte> plain = stackalloc byte[MaxAnswerHeaderLength / 4 * 3];
            if (!Convert.TryFromBase64String(header, plain, out int length))
            {
                throw new FormatException("the answer header is not base64");
            }
            plain = plain[..length];
            Secret().Apply(plain);
            if (plain.Length > 0)
            {
                ReadHeader(plain, out compressed, out code, ref message);
            }
        }
        if (compressed && body.Length > 0)
        {
            body = UtilsZip.Decompress(body, MaxDecompressedBytes);
        }
        if (!AnswerParsers.TryGetValue(_requestTypeName, out MessageParser? parser))
        {
            parser = ParserFor(ResponseTypeName(_requestTypeName));
            AnswerParsers.TryAdd(_requestTypeName, parser);
        }
        IMessage parsedMessage = parser.ParseFrom(body);
        return new ResponseInfo(code, message, parsedMessage);
    }

    /// <summary>
    /// Reads "flag;code;message[;...]" from the deciphered header bytes: any flag but "0" means gzip, a code that is
    /// no integer reads as <see cref="ErrorCode.UnknownError"/>, an empty message keeps the default.
    /// </summary>
    private static void ReadHeader(ReadOnlySpan<byte> plain, out bool compressed, out ErrorCode code, ref string message)
    {
        int first = plain.IndexOf((byte)';');
        int second = first < 0 ? -1 : plain[(first + 1)..].IndexOf((byte)';');
        if (second < 0)
        {
            throw new InvalidDataException($"the answer header has {(first < 0 ? 1 : 2)} fields, fewer than 3");
        }
        second += first + 1;
        var rest = plain[(second + 1)..];
        int third = rest.IndexOf((byte)';');
        var flag = plain[..first];
        var number = plain[(first + 1)..second];
        var text = third < 0 ? rest : rest[..third];
        compressed = flag.Length != 1 || flag[0] != (byte)'0';
        // the bytes are parsed as UTF-8 text, as the characters they spell would be
        code = int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? (ErrorCode)parsed : ErrorCode.UnknownError;
        if (text.Length > 0)
        {
            message = LastMessage.Read(text);
        }
    }

    /// <summary>The response class name paired with a request class name.</summary>
    public static string ResponseTypeName(string requestTypeName) => requestTypeName.Replace("Request", "Response", StringComparison.Ordinal);

    /// <summary>The parser of a message class of the protocol, by class name; throws when there is none.</summary>
    public static MessageParser ParserFor(string typeName)
    {
        if (Parsers.TryGetValue(typeName, out MessageParser? cached))
        {
            return cached;
        }
        Type? type = typeof(ErrorCode).Assembly.GetType(ProtocolNamespace + typeName, throwOnError: false);
        if (type is null || !typeof(IMessage).IsAssignableFrom(type)
            || type.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is not MessageParser parser)
        {
            throw new InvalidOperationException("No message class " + ProtocolNamespace + typeName);
        }
        // two threads may look the same class up at once; both find the same parser
        return Parsers.GetOrAdd(typeName, parser);
    }

    private SecretKey Secret()
    {
        var known = s_secret;
        if (known is not null && known.Bytes.AsSpan().SequenceEqual(_serverSecretBytes))
        {
            return known;
        }
        var made = new SecretKey(
            _serverSecretBytes.ToArray(),
            UtilsSign.EncryptInitialize(_serverSecretBytes),
            UtilsSign.KeystreamOf(_serverSecretBytes, SecretKey.KeptKeystream),
            Encoding.UTF8.GetString(_serverSecretBytes));
        s_secret = made;
        return made;
    }

    /// <summary>
    /// The header of <see cref="BuildHeader"/> written straight as bytes, for the usual ASCII values that fit; false
    /// leaves the rest to it.
    /// </summary>
    private static bool TryWriteHeader(Span<byte> into, string method, bool compressed, in EnvelopeIdentity identity, int randNum, out int written)
    {
        RefuseSeparators(method, identity);
        int at = 0;
        bool fits = Put("p;", into, ref at) && Put(method, into, ref at) && Put(compressed ? ";1" : ";0", into, ref at)
            && Put(";1;" + nameof(Platform.Google) + ";", into, ref at) && Put(identity.AppVersion, into, ref at) && Put(";", into, ref at)
            && Put(identity.VersionCode, into, ref at) && Put(";", into, ref at) && Put(identity.AccessToken, into, ref at)
            && Put(";", into, ref at) && Put(identity.DeviceId, into, ref at) && Put(";", into, ref at) && Put(randNum, into, ref at);
        written = fits ? at : 0;
        return fits;
    }

    /// <summary>Appends ASCII text; false for text beyond ASCII or when it does not fit.</summary>
    private static bool Put(ReadOnlySpan<char> text, Span<byte> into, ref int at)
    {
        if (Ascii.FromUtf16(text, into[at..], out int n) != System.Buffers.OperationStatus.Done)
        {
            return false;
        }
        at += n;
        return true;
    }

    private static bool Put(int value, Span<byte> into, ref int at)
    {
        if (!value.TryFormat(into[at..], out int n, default, CultureInfo.InvariantCulture))
        {
            return false;
        }
        at += n;
        return true;
    }

    private static string BuildHeader(string method, bool compressed, in EnvelopeIdentity identity, int randNum)
    {
        RefuseSeparators(method, identity);
        var text = new StringBuilder(96);
        text.Append("p;").Append(method).Append(';')
            .Append(compressed ? '1' : '0').Append(";1;")
            .Append(nameof(Platform.Google)).Append(';')
            .Append(identity.AppVersion).Append(';')
            .Append(identity.VersionCode.ToString(CultureInfo.InvariantCulture)).Append(';')
            .Append(identity.AccessToken).Append(';')
            .Append(identity.DeviceId).Append(';')
            .Append(randNum.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>The API secret with its key schedule, the start of its keystream and its text.</summary>
    private sealed record SecretKey(byte[] Bytes, byte[] Schedule, byte[] Keystream, string Text)
    {
        /// <summary>Headers up to this many bytes are enciphered with the kept keystream; longer ones run the cipher.</summary>
        public const int KeptKeystream = 512;

        /// <summary>Enciphers (or deciphers) a header in place.</summary>
        public void Apply(Span<byte> header)
        {
            if (header.Length <= Keystream.Length)
            {
                UtilsSign.Xor(Keystream, header, header);
            }
            else
            {
                UtilsSign.ApplyScheduled(Schedule, header, header);
            }
        }
    }

    /// <summary>The text of the last answer message, kept so the usual short messages are not decoded again.</summary>
    private static class LastMessage
    {
        private static Entry? s_last;

        public static string Read(ReadOnlySpan<byte> utf8)
        {
            var last = s_last;
            if (last is not null && utf8.SequenceEqual(last.Bytes))
            {
                return last.Text;
            }
            var made = new Entry(utf8.ToArray(), Encoding.UTF8.GetString(utf8));
            s_last = made;
            return made.Text;
        }

        private sealed record Entry(byte[] Bytes, string Text);
    }

    private static void RefuseSeparators(string method, in EnvelopeIdentity identity)
    {
        // fields are joined with ";" and not escaped: a ";" inside a value would shift every field after it
        RefuseSeparator("app version", identity.AppVersion);
        RefuseSeparator("access token", identity.AccessToken);
        RefuseSeparator("device id", identity.DeviceId);
        RefuseSeparator("method", method);
    }

    private static void RefuseSeparator(string what, string? value)
    {
        if (value is not null && value.Contains(';'))
        {
            throw new EnvelopeException($"the {what} holds a ';' and cannot travel in the request header");
        }
    }
}
