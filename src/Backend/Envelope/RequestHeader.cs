/*
 * Turns the deciphered header text into a typed record, or into a short error text that
 * EnvelopeCodec.TryOpenHeader passes on. TryParse splits on semicolons and stops at the first
 * check that fails, so a record exists only when all ten fields hold. Two of them, the first and
 * the fourth, are fixed markers that are checked but not kept.
 */
using System.Globalization;
using Plinthar.Protocol;

namespace Backend.Envelope;

/// <summary>The ten fields of a request's plain "sr-h" header, checked field by field.</summary>
internal sealed record RequestHeader(
    string Method,
    bool Compressed,
    Platform Platform,
    string AppVersion,
    int VersionCode,
    string AccessToken,
    string DeviceId,
    int RandNum)
{
    public const int FieldCount = 10;
    public const int MaxDeviceIdLength = 128;
    public const int MaxTokenLength = 512;
    public const int MaxAppVersionLength = 64;

    private static readonly string[] PlatformNames = Enum.GetNames<Platform>();

    /// <summary>Reads a plain header; a value holding ";" shifts the fields and fails the count check.</summary>
    public static bool TryParse(string plain, out RequestHeader header, out string error)
    {
        // Stays null on every failing path, so read it only after a true result.
        header = null!;
        string[] fields = plain.Split(';');
        if (fields.Length != FieldCount)
        {
            error = "header field count";
            return false;
        }

        if (fields[0] != "p" || fields[3] != "1")
        {
            error = "header marker";
            return false;
        }

        string method = fields[1];
        if (method is not ("GET" or "POST" or "PUT"))
        {
            error = "header method";
            return false;
        }

        if (fields[2] is not ("0" or "1"))
        {
            error = "header compress flag";
            return false;
        }

        // Names must match exactly, case included; this also refuses numeric text, which
        // Enum.Parse below would accept, and keeps that call from throwing.
        if (Array.IndexOf(PlatformNames, fields[4]) < 0)
        {
            error = "header platform";
            return false;
        }

        if (fields[5].Length > MaxAppVersionLength)
        {
            error = "header app version";
            return false;
        }

        // Digits only: "12" passes, while "-1", " 12", an empty field or a value above
        // int.MaxValue fails.
        if (!int.TryParse(fields[6], NumberStyles.None, CultureInfo.InvariantCulture, out int versionCode))
        {
            error = "header version code";
            return false;
        }

        // An empty token passes; only the device id must be non-empty.
        if (fields[7].Length > MaxTokenLength)
        {
            error = "header token";
            return false;
        }

        string deviceId = fields[8];
        if (deviceId.Length is 0 or > MaxDeviceIdLength)
        {
            error = "header device id";
            return false;
        }

        // BodyKey.Generate interleaves this many leading characters of the enciphered header with
        // the secret.
        if (!int.TryParse(fields[9], NumberStyles.None, CultureInfo.InvariantCulture, out int randNum) || randNum is < 1 or > 7)
        {
            error = "header random number";
            return false;
        }

        header = new RequestHeader(
            method,
            fields[2] == "1",
            Enum.Parse<Platform>(fields[4]),
            fields[5],
            versionCode,
            fields[7],
            deviceId,
            randNum);
        error = "";
        return true;
    }
}
