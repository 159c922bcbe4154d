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

    private static readonly Dictionary<string, MessageParser> Parsers = new(StringComparer.Ordinal);
    private static readonly Lock ParsersGate = new();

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
        string plain = BuildHeader(row.method, compressed, identity, randNum);
        _requestTypeName = name;
        _entrptedHeader = Convert.ToBase64String(UtilsSign.Encrypt(_serverSecretBytes, Encoding.UTF8.GetBytes(plain)));
        // the secret is ASCII (checked at start-up), so its text and its bytes name the same key material
        _messageSecret = UtilsSign.GenerateKey(randNum, Encoding.UTF8.GetString(_serverSecretBytes), _entrptedHeader);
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
            string plain = Encoding.UTF8.GetString(UtilsSign.Decrypt(_serverSecretBytes, Convert.FromBase64String(header)));
            if (plain.Length > 0)
            {
                string[] fields = plain.Split(';');
                if (fields.Length < 3)
                {
                    throw new InvalidDataException($"the answer header has {fields.Length} fields, fewer than 3");
                }
                compressed = fields[COMPRESS_FLAG_INDEX] != "0";
                code = int.TryParse(fields[ERROR_CODE_INDEX], NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed)
                    ? (ErrorCode)parsed
                    : ErrorCode.UnknownError;
                if (fields[ERROR_MESSAGE_INDEX].Length > 0)
                {
                    message = fields[ERROR_MESSAGE_INDEX];
                }
            }
        }
        if (compressed && body.Length > 0)
        {
            body = UtilsZip.Decompress(body, MaxDecompressedBytes);
        }
        IMessage parsedMessage = ParserFor(ResponseTypeName(_requestTypeName)).ParseFrom(body);
        return new ResponseInfo(code, message, parsedMessage);
    }

    /// <summary>The response class name paired with a request class name.</summary>
    public static string ResponseTypeName(string requestTypeName) => requestTypeName.Replace("Request", "Response", StringComparison.Ordinal);

    /// <summary>The parser of a message class of the protocol, by class name; throws when there is none.</summary>
    public static MessageParser ParserFor(string typeName)
    {
        lock (ParsersGate)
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
            Parsers.Add(typeName, parser);
            return parser;
        }
    }

    private static string BuildHeader(string method, bool compressed, in EnvelopeIdentity identity, int randNum)
    {
        // fields are joined with ";" and not escaped: a ";" inside a value would shift every field after it
        RefuseSeparator("app version", identity.AppVersion);
        RefuseSeparator("access token", identity.AccessToken);
        RefuseSeparator("device id", identity.DeviceId);
        RefuseSeparator("method", method);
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

    private static void RefuseSeparator(string what, string? value)
    {
        if (value is not null && value.Contains(';'))
        {
            throw new EnvelopeException($"the {what} holds a ';' and cannot travel in the request header");
        }
    }
}
