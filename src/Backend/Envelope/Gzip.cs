using System.IO.Compression;

namespace Backend.Envelope;

/// <summary>Gzip for envelope bodies; inflation is capped so a small body cannot expand without bound.</summary>
internal static class Gzip
{
    public static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(data, 0, data.Length);
        }

        return output.ToArray();
    }

    /// <summary>Inflates one gzip stream; false when the data is not gzip or inflates past <paramref name="maxBytes"/>.</summary>
    public static bool TryInflate(byte[] data, long maxBytes, out byte[] inflated)
    {
        inflated = [];
        try
        {
            using var input = new MemoryStream(data, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > maxBytes)
                {
                    return false;
                }

                output.Write(buffer, 0, read);
            }

            inflated = output.ToArray();
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
