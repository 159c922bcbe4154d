/*
 * Turns bytes into token text and back; TryDecode reports unusable text by returning false with
 * empty data rather than by throwing.
 */
namespace Backend.Security;

/// <summary>Base64 with the URL-safe alphabet and no padding, as the signed tokens use it.</summary>
internal static class Base64Url
{
    /// <summary>
    /// The single byte 0xFB is "+w==" in plain Base64 and becomes "-w".
    /// </summary>
    public static string Encode(ReadOnlySpan<byte> data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool TryDecode(string text, out byte[] data)
    {
        data = [];
        if (text.Length == 0 || text.Length > 8192)
        {
            return false;
        }

        string padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the dropped padding: "AQ" becomes "AQ==", the byte 1. One character left over
        // holds 6 bits, too few for a byte.
        switch (padded.Length % 4)
        {
            case 2: padded += "=="; break;
            case 3: padded += "="; break;
            case 1: return false;
        }

        var buffer = new byte[padded.Length];
        if (!Convert.TryFromBase64String(padded, buffer, out int written))
        {
            return false;
        }

        data = buffer.AsSpan(0, written).ToArray();
        return true;
    }
}
