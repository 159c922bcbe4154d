/*
 * Checks the inspection of PNG and JPEG bytes that comes before decoding, and the size cap it
 * makes possible. The files are assembled by hand: Header and Chunk make PNG chunks with real
 * checksums, Png puts the signature before them, and Jpeg writes the segments with optional parts.
 * Their picture data is filler, so the decoder test installs CountingDecoder, which ignores the
 * data and records whether it was called. That decoder slot is static and is put back after the
 * test.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

public class EncodedImageTests
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Rows are built to fail for the reason in their first column. The checksum row flips byte 8 +
    /// 25 + 9 = 42: past the signature (8) and the IHDR chunk (12 + 13 = 25), then 9 into IDAT,
    /// which is its second data byte, so the stored checksum no longer fits. The chunk overrun row
    /// declares 2147483647 data bytes in a file that ends right after.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "neither", "GIF89a and more bytes"u8.ToArray() },
        { "no IEND", Png(Header(4, 3), Chunk("IDAT", [1, 2, 3])) },
        { "no IDAT", Png(Header(4, 3), Chunk("IEND", [])) },
        { "checksum", Corrupt(Png(Header(4, 3), Chunk("IDAT", [1, 2, 3]), Chunk("IEND", [])), 8 + 25 + 9) },
        { "not IHDR first", Png(Chunk("IDAT", [1]), Header(4, 3), Chunk("IEND", [])) },
        { "zero width", Png(Header(0, 3), Chunk("IDAT", [1]), Chunk("IEND", [])) },
        { "bit depth", Png(Header(4, 3, bitDepth: 3), Chunk("IDAT", [1]), Chunk("IEND", [])) },
        { "chunk overrun", [.. Signature, 0x7F, 0xFF, 0xFF, 0xFF, .. "IHDR"u8, 0, 0, 0, 0] },
        { "jpeg no frame", Jpeg(sof: false, eoi: true) },
        { "jpeg no end", Jpeg(sof: true, eoi: false) },
        { "jpeg overrun", [0xFF, 0xD8, 0xFF, 0xE0, 0x7F, 0xFF, 0x00] },
        { "jpeg ends early", [0xFF, 0xD8, 0xFF, 0xD9] },
    };

    [Theory, MemberData(nameof(Broken))]
    public void Broken_or_foreign_files_are_refused_with_a_reason(string why, byte[] bytes)
    {
        Assert.False(EncodedImage.TryInspect(bytes, out _, out string error), why);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Sound_files_give_their_format_and_size()
    {
        // The tEXt chunk between header and picture data must be passed over, not refused.
        Assert.True(EncodedImage.TryInspect(Png(Header(640, 320), Chunk("tEXt", "a"u8.ToArray()), Chunk("IDAT", [1]), Chunk("IEND", [])), out var png, out _));
        Assert.Equal(new EncodedImageInfo(EncodedImageFormat.Png, 640, 320), png);
        Assert.True(EncodedImage.TryInspect(Jpeg(sof: true, eoi: true), out var jpeg, out _));
        Assert.Equal(new EncodedImageInfo(EncodedImageFormat.Jpeg, 16, 8), jpeg);
    }

    [Fact]
    public void A_picture_larger_than_the_cap_is_refused_before_any_decoder_runs()
    {
        // The decoder is shared static state; without the finally block a failed assertion would
        // leave the counting one installed for later tests.
        var previous = TextureDecoder.Decoder;
        var decoder = new CountingDecoder();
        TextureDecoder.Decoder = decoder;
        try
        {
            // Only the header claims this size. The file itself is tiny, yet decoding it to RGBA
            // would take 20000 * 20000 * 4 = 1.6 billion bytes, so the refusal has to come from
            // the header.
            byte[] huge = Png(Header(20000, 20000), Chunk("IDAT", [1]), Chunk("IEND", []));
            Assert.False(TextureDecoder.TryDecode(huge, TextureDecoder.DefaultMaxSide, out var texture, out string error));
            Assert.Null(texture);
            Assert.Contains("20000x20000", error);
            Assert.Equal(0, decoder.Calls);

            byte[] small = Png(Header(2, 1), Chunk("IDAT", [1]), Chunk("IEND", []));
            Assert.True(TextureDecoder.TryDecode(small, TextureDecoder.DefaultMaxSide, out texture, out _));
            Assert.Equal((2, 1), (texture!.Width, texture.Height));

            // With no decoder installed a sound picture gives false and a reason, not an
            // exception.
            TextureDecoder.Decoder = null;
            Assert.False(TextureDecoder.TryDecode(small, TextureDecoder.DefaultMaxSide, out _, out error));
            Assert.Contains("no image decoder", error);
        }
        finally
        {
            TextureDecoder.Decoder = previous;
        }
    }

    /// <summary>
    /// IHDR data is 13 bytes: width, height, bit depth, then colour type 6 (RGB with alpha), which
    /// allows depths 8 and 16, so 3 is invalid. The last three bytes stay zero.
    /// </summary>
    private static byte[] Header(int width, int height, byte bitDepth = 8)
    {
        var data = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(data, width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), height);
        data[8] = bitDepth;
        data[9] = 6;
        return Chunk("IHDR", data);
    }

    private static byte[] Chunk(string type, byte[] data)
    {
        // The 12 extra bytes are length, type and checksum, four each. The length field counts the
        // data alone.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        // The checksum covers type and data but not the length, hence the slice from 4 of 4 +
        // data.Length bytes.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    // the PNG checksum, bit by bit
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                // Bits are taken lowest first, so the polynomial is the reflected one and the
                // register shifts right.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }
        return ~c;
    }

    private static byte[] Png(params byte[][] chunks) => [.. Signature, .. chunks.SelectMany(c => c)];

    private static byte[] Corrupt(byte[] bytes, int at)
    {
        // Changes the given array itself, so pass one that nothing else uses.
        bytes[at] ^= 0xFF;
        return bytes;
    }

    // SOI, an APP0 segment, a baseline frame header of 16x8 (when asked), a scan header, scan data, EOI (when asked)
    private static byte[] Jpeg(bool sof, bool eoi)
    {
        // A segment length counts its own two bytes: 4 here means two bytes of payload.
        var bytes = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46 };
        if (sof)
        {
            // The frame header stores height (0x0008) before width (0x0010), which is why the
            // expected size is 16x8.
            bytes.AddRange([0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x10, 0x01, 0x01, 0x11, 0x00]);
        }
        bytes.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x12, 0x34, 0x56]);
        if (eoi)
        {
            bytes.AddRange([0xFF, 0xD9]);
        }
        return bytes.ToArray();
    }

    private sealed class CountingDecoder : IImageDecoder
    {
        public int Calls { get; private set; }

        public bool TryDecode(byte[] encoded, EncodedImageInfo info, out byte[] rgba, out string error)
        {
            Calls++;
            // Four bytes per pixel, so a 2x1 picture gives 8 bytes, all zero.
            rgba = new byte[info.Width * info.Height * 4];
            error = "";
            return true;
        }
    }
}
