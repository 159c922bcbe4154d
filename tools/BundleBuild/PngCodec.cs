/*
 * Converts PNG bytes to RGBA pixels and back, with the whole picture in memory. Decode walks the
 * chunks, joins the IDAT bodies, inflates them and hands the result to Unfilter, which undoes the
 * row filters and widens RGB to RGBA. Encode goes the other way with unfiltered rows, and Chunk
 * frames each piece with its length and CRC. The shared CrcTable is filled when the class is
 * initialised and is read-only in use after that.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BundleBuild;

/// <summary>
/// The PNG reading and writing the content build needs for atlas pages: 8-bit RGB or RGBA pictures without
/// interlacing in, RGBA out. Rows are kept top first, as the files keep them.
/// </summary>
public static class PngCodec
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Decodes a picture; throws <see cref="InvalidDataException"/> naming what it cannot read.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            // The length is read as signed, so a value with its top bit set arrives negative and
            // is refused before the body is sliced. The 12 counts the length, type and CRC fields
            // around the body.
            if (length < 0 || at + 12 + length > file.Length)
            {
                throw new InvalidDataException("a PNG chunk runs past the end of the file");
            }
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // IHDR holds width at 0, height at 4, bit depth at 8, colour type at 9 (2 is RGB,
                // 6 is RGBA) and interlace at 12.
                byte depth = body[8], colour = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                {
                    throw new InvalidDataException($"atlas pictures must be 8-bit RGB or RGBA without interlacing (depth {depth}, colour type {colour}, interlace {interlace})");
                }
                // This limit also keeps later size sums inside an int: 8192 x 8192 x 4 is
                // 268,435,456 bytes.
                if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
                {
                    throw new InvalidDataException($"a PNG of {width}x{height} cannot go into an atlas");
                }
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are slices of one zlib stream and may split it at any byte, so
                // they are joined here and inflated together later.
                compressed.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            // Steps over the CRC too: a 13-byte IHDR body moves at from 8 to 33.
            at += 12 + length;
        }
        // Channels stays 0 until an IHDR is accepted, so it doubles as the "header seen" flag.
        if (channels == 0)
        {
            throw new InvalidDataException("a PNG without a header");
        }
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            zlib.CopyTo(inflated);
        }
        byte[] data = inflated.ToArray();
        // Each row carries one filter byte before its pixels: a 2x2 RGB picture needs (2 * 3 + 1)
        // * 2 = 14 bytes. Extra bytes are ignored.
        if (data.Length < (width * channels + 1) * height)
        {
            throw new InvalidDataException("a PNG's pixel data is shorter than its size");
        }
        return (width, height, Unfilter(data, width, height, channels));
    }

    /// <summary>
    /// Expects width * height * 4 bytes, top row first; a shorter buffer makes the row write throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgbaTopDown)
    {
        using var raw = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum into raw, so raw may be
        // read only after this block.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Filter type 0: the row's bytes follow unchanged.
                zlib.WriteByte(0);
                zlib.Write(rgbaTopDown, y * width * 4, width * 4);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Depth 8 and colour type 6 (RGBA); the last three bytes stay 0 for compression, filter
        // method and no interlacing.
        header[8] = 8;
        header[9] = 6;
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Rebuilds rows from top to bottom, since a row may be predicted from the finished row above
    /// it. The first row sees an all-zero previous row, as PNG requires.
    /// </summary>
    private static byte[] Unfilter(byte[] data, int width, int height, int channels)
    {
        int stride = width * channels;
        var previous = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte filter = data[at];
            Array.Copy(data, at + 1, line, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                // Left is the same channel of the pixel before, already restored in this row, so x
                // must run upwards.
                int left = x >= channels ? line[x - channels] : 0;
                int up = previous[x];
                int upLeft = x >= channels ? previous[x - channels] : 0;
                // The sum wraps at 256, as the filters expect. With filter 3, left 200, up 101 and
                // a stored 200, the average is 150 and the result 350 - 256 = 94.
                line[x] += filter switch
                {
                    0 => 0,
                    1 => (byte)left,
                    2 => (byte)up,
                    3 => (byte)((left + up) / 2),
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (previous, line) = (line, previous);
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c; ties go to a, then b. For 100, 50, 60 the estimate
    /// is 90, the distances are 10, 40, 30, and a wins.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(body);
        // The CRC runs over type and body but not the length, so both loops continue one value.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typeBytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        foreach (byte b in body)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFF);
        file.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One bit of the reflected CRC-32 division per step: entry 128 shifts down to 1 in
                // seven steps, and the eighth makes it 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
