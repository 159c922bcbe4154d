using System.Buffers;
using System.IO.Compression;

namespace Plinthar.Core;

/// <summary>Gzip of envelope bodies; inflation is capped so a small answer cannot expand without bound.</summary>
public static class UtilsZip
{
    /// <summary>Cap on an inflated body when the caller names none.</summary>
    public const int DefaultMaxDecompressedBytes = 16 * 1024 * 1024;

    private const int CompressionLevel = 6;
    private const int ChunkSize = 16 * 1024;

    /// <summary>The whole input as one gzip member (deflate level 6).</summary>
    public static byte[] CompressBytes(byte[] bytes)
    {
        using var output = new MemoryStream(bytes.Length / 2 + 64);
        using (var gzip = new GZipStream(output, new ZLibCompressionOptions { CompressionLevel = CompressionLevel }, leaveOpen: true))
        {
            gzip.Write(bytes, 0, bytes.Length);
        }
        return output.ToArray();
    }

    public static byte[] Decompress(byte[] bytes) => Decompress(bytes, DefaultMaxDecompressedBytes);

    /// <summary>Reads one gzip stream to its end; throws <see cref="InvalidDataException"/> when it is corrupt or inflates past the cap.</summary>
    public static byte[] Decompress(byte[] bytes, int maxBytes)
    {
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(Math.Min(Math.Max(bytes.Length * 4, 256), maxBytes));
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = gzip.Read(buffer, 0, ChunkSize)) > 0)
            {
                if (output.Length + read > maxBytes)
                {
                    throw new InvalidDataException($"the gzip body inflates past {maxBytes} bytes");
                }
                output.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return output.ToArray();
    }
}
