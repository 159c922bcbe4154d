using System.Text;
using Google.Protobuf;

namespace Backend.Envelope;

/// <summary>Opens request envelopes and seals answers under the API secret the backend speaks.</summary>
internal sealed class EnvelopeCodec
{
    public const string HeaderName = "sr-h";
    public const int CompressThreshold = 1024;
    public const int MaxHeaderLength = 4096;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _secret;
    private readonly byte[] _secretBytes;
    private readonly long _maxInflatedBytes;

    public EnvelopeCodec(string secret, long maxInflatedBytes)
    {
        _secret = secret;
        _secretBytes = Encoding.UTF8.GetBytes(secret);
        _maxInflatedBytes = maxInflatedBytes;
    }

    public bool TryOpenHeader(string? encipheredHeader, out OpenedRequest opened, out string error)
    {
        opened = null!;
        if (string.IsNullOrEmpty(encipheredHeader))
        {
            error = "header missing";
            return false;
        }

        if (encipheredHeader.Length > MaxHeaderLength)
        {
            error = "header too long";
            return false;
        }

        var raw = new byte[encipheredHeader.Length];
        if (!Convert.TryFromBase64String(encipheredHeader, raw, out int rawLength))
        {
            error = "header is not base64";
            return false;
        }

        string plain;
        try
        {
            plain = StrictUtf8.GetString(Rc4.Apply(_secretBytes, raw.AsSpan(0, rawLength)));
        }
        catch (DecoderFallbackException)
        {
            error = "header does not decipher";
            return false;
        }

        if (!RequestHeader.TryParse(plain, out RequestHeader header, out error))
        {
            return false;
        }

        opened = new OpenedRequest(header, BodyKey.Generate(header.RandNum, _secret, encipheredHeader));
        return true;
    }

    /// <summary>Deciphers and, when flagged, inflates a request body; false when a flagged body is not gzip or inflates too far.</summary>
    public bool TryOpenBody(OpenedRequest opened, byte[] body, out byte[] plainBody)
    {
        if (body.Length == 0)
        {
            plainBody = [];
            return true;
        }

        byte[] deciphered = Rc4.Apply(opened.BodyKey, body);
        if (!opened.Header.Compressed)
        {
            plainBody = deciphered;
            return true;
        }

        return Gzip.TryInflate(deciphered, _maxInflatedBytes, out plainBody);
    }

    /// <summary>The answer's "sr-h" value: compress flag, code and message, enciphered under the secret.</summary>
    public string SealHeader(bool compressed, int code, string message)
    {
        // the client splits on ";": a ";" in the message would cut it short
        string plain = string.Concat(compressed ? "1" : "0", ";", code.ToString(System.Globalization.CultureInfo.InvariantCulture), ";", message.Replace(';', ','));
        return Convert.ToBase64String(Rc4.Apply(_secretBytes, Encoding.UTF8.GetBytes(plain)));
    }

    /// <summary>Serialises, compresses when large and enciphers an answer body under the request's body key.</summary>
    public byte[] SealBody(byte[] bodyKey, IMessage? message, out bool compressed)
    {
        compressed = false;
        if (message is null)
        {
            return [];
        }

        byte[] bytes = message.ToByteArray();
        if (bytes.Length == 0)
        {
            return [];
        }

        if (bytes.Length > CompressThreshold)
        {
            bytes = Gzip.Compress(bytes);
            compressed = true;
        }

        return Rc4.Apply(bodyKey, bytes);
    }
}
