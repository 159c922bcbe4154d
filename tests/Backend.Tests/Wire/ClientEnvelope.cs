/*
 * Implements the cipher, key derivation and compression with which the test client seals requests
 * and opens answers. The header is enciphered under the secret alone and travels as base64; the
 * first characters of that base64 text are then mixed with the secret to key the body. The order
 * is therefore fixed: seal the header, derive the key text, then encipher the body.
 */
using System.IO.Compression;
using System.Text;

namespace Backend.Tests.Wire;

/// <summary>The client's side of the envelope, written for the tests from the wire format alone.</summary>
internal static class ClientEnvelope
{
    /// <summary>
    /// XORs the data with a keystream, so the same call both enciphers and deciphers. The key must
    /// not be empty, since its length is a divisor.
    /// </summary>
    public static byte[] Rc4(byte[] key, byte[] data)
    {
        var s = new byte[256];
        for (int k = 0; k < 256; k++)
        {
            s[k] = (byte)k;
        }

        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
        }

        var output = new byte[data.Length];
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) % 256;
            j = (j + s[i]) % 256;
            (s[i], s[j]) = (s[j], s[i]);
            output[n] = (byte)(data[n] ^ s[(s[i] + s[j]) % 256]);
        }

        return output;
    }

    /// <summary>
    /// Alternates characters of the two texts, then appends what is left of the longer one: with
    /// randNum 2, secret "abcd" and header "XYZ", the result is "XaYbcd".
    /// </summary>
    public static string KeyText(int randNum, string secret, string encipheredHeader)
    {
        string p = encipheredHeader.Substring(0, Math.Min(randNum, encipheredHeader.Length));
        var sb = new StringBuilder();
        int i = 0;
        for (; i < p.Length && i < secret.Length; i++)
        {
            sb.Append(p[i]).Append(secret[i]);
        }

        sb.Append(i < p.Length ? p[i..] : secret[i..]);
        return sb.ToString();
    }

    public static string SealHeader(string secret, string plain) => Convert.ToBase64String(Rc4(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(plain)));

    public static string OpenHeader(string secret, string header) => Encoding.UTF8.GetString(Rc4(Encoding.UTF8.GetBytes(secret), Convert.FromBase64String(header)));

    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The gzip stream must be closed before the buffer is read, because closing it writes the
        // end of the data.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            gzip.Write(data);
        }

        return output.ToArray();
    }

    public static byte[] Gunzip(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
