/*
 * Walks the structure of an encoded picture without decoding pixels. TryInspect picks the PNG or
 * JPEG walk by the leading bytes; each walk moves an offset from one chunk or segment to the next,
 * testing each length against the bytes left before slicing. The width and height come from the
 * header met on the way and are handed out in info when the walk succeeds. On failure info stays
 * default and error says why.
 */
using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// A structure check of PNG and JPEG bytes that come from outside, made before any decoder sees them: the PNG chunk
/// list with every checksum and a sound header, or the JPEG segment list up to the scan with a frame header and an
/// end marker. It reads the picture's size, so a caller can refuse a huge picture before pixels are allocated.
/// </summary>
public static class EncodedImage
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static bool TryInspect(ReadOnlySpan<byte> bytes, out EncodedImageInfo info, out string error)
    {
        info = default;
        if (bytes.StartsWith(PngSignature))
        {
            return TryInspectPng(bytes, out info, out error);
        }
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return TryInspectJpeg(bytes, out info, out error);
        }
        error = "neither a PNG nor a JPEG file";
        return false;
    }

    private static bool TryInspectPng(ReadOnlySpan<byte> bytes, out EncodedImageInfo info, out string error)
    {
        info = default;
        int offset = PngSignature.Length;
        bool first = true;
        bool sawData = false;
        int width = 0;
        int height = 0;
        while (true)
        {
            // A chunk takes at least 12 bytes: 4 for the length, 4 for the type and 4 for the
            // checksum.
            if (bytes.Length - offset < 12)
            {
                error = "PNG ends before its IEND chunk";
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[offset..]);
            // The check above keeps the subtraction from going negative. Comparing unsigned
            // refuses lengths such as 0xFFFFFFFF, and once this passes the casts of length to int
            // cannot overflow.
            if (length > (uint)(bytes.Length - offset - 12))
            {
                error = "PNG chunk runs past the end of the file";
                return false;
            }
            var type = bytes.Slice(offset + 4, 4);
            var data = bytes.Slice(offset + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(offset + 8 + (int)length)..]);
            // The checksum covers the type and the data, not the length field, hence 4 + length
            // bytes from offset + 4.
            if (Crc(bytes.Slice(offset + 4, 4 + (int)length)) != stored)
            {
                error = "PNG chunk checksum does not match";
                return false;
            }
            if (first)
            {
                // The header must be the first chunk and exactly 13 bytes, which is what the fixed
                // indexes up to data[12] rely on.
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    error = "PNG does not start with its header chunk";
                    return false;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Read as signed, so a size with its top bit set, such as 0x80000000, turns
                // negative and is refused along with zero.
                if (width <= 0 || height <= 0)
                {
                    error = "PNG header gives no size";
                    return false;
                }
                // Bytes 8 and 9 are bit depth and colour type, 10 and 11 the compression and
                // filter methods, where 0 is the one defined value, and 12 the interlace method, 0
                // or 1.
                if (!IsPngPixelFormat(data[8], data[9]) || data[10] != 0 || data[11] != 0 || data[12] > 1)
                {
                    error = "PNG header names an unknown pixel format";
                    return false;
                }
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                sawData = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!sawData)
                {
                    error = "PNG has no image data";
                    return false;
                }
                info = new EncodedImageInfo(EncodedImageFormat.Png, width, height);
                error = "";
                return true;
            }
            // Steps over the data and the 12 bytes around it: the header chunk at offset 8 with 13
            // data bytes leads to offset 33.
            offset += 12 + (int)length;
        }
    }

    /// <summary>
    /// The bit depths PNG allows for each colour type: greyscale (0) takes all five, palette (3)
    /// stops at 8, and the truecolour and alpha types take 8 or 16.
    /// </summary>
    private static bool IsPngPixelFormat(byte bitDepth, byte colourType) => colourType switch
    {
        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
        3 => bitDepth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => bitDepth is 8 or 16,
        _ => false,
    };

    private static bool TryInspectJpeg(ReadOnlySpan<byte> bytes, out EncodedImageInfo info, out string error)
    {
        info = default;
        // Skips the two-byte start marker FF D8 that TryInspect has matched.
        int offset = 2;
        int width = 0;
        int height = 0;
        while (true)
        {
            // a marker is 0xFF, any number of 0xFF fill bytes, then its code
            if (offset >= bytes.Length || bytes[offset] != 0xFF)
            {
                error = "JPEG segment list is broken";
                return false;
            }
            while (offset < bytes.Length && bytes[offset] == 0xFF)
            {
                offset++;
            }
            if (offset >= bytes.Length)
            {
                error = "JPEG ends inside a marker";
                return false;
            }
            byte marker = bytes[offset++];
            if (marker == 0xD9)
            {
                error = "JPEG ends before its scan";
                return false;
            }
            // These markers stand alone, with no length field, so the next marker follows at once.
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7))
            {
                continue;
            }
            if (bytes.Length - offset < 2)
            {
                error = "JPEG ends inside a segment";
                return false;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[offset..]);
            // The length counts its own two bytes, so less than 2 is impossible; 17 means 15 bytes
            // of content.
            if (length < 2 || length > bytes.Length - offset)
            {
                error = "JPEG segment runs past the end of the file";
                return false;
            }
            var segment = bytes.Slice(offset + 2, length - 2);
            if (IsFrameHeader(marker))
            {
                // Six bytes hold the sample precision, the height, the width and the component
                // count. Height comes before width, at indexes 1 and 3.
                if (segment.Length < 6)
                {
                    error = "JPEG frame header is too short";
                    return false;
                }
                height = BinaryPrimitives.ReadUInt16BigEndian(segment[1..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(segment[3..]);
                if (width == 0 || height == 0)
                {
                    error = "JPEG frame header gives no size";
                    return false;
                }
            }
            // After a scan header this leaves offset at the first byte of the compressed data,
            // where the search for the end marker begins.
            offset += length;
            if (marker == 0xDA)
            {
                // A frame header with a zero width has already been refused, so 0 here means that
                // none was seen.
                if (width == 0)
                {
                    error = "JPEG scan comes before its frame header";
                    return false;
                }
                // Scan data is not a segment list, so it is searched for FF D9 rather than walked.
                // The coding puts 00 after a data byte of FF, so the pair does not arise from
                // pixel data.
                if (bytes[offset..].IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0)
                {
                    error = "JPEG has no end marker";
                    return false;
                }
                info = new EncodedImageInfo(EncodedImageFormat.Jpeg, width, height);
                error = "";
                return true;
            }
        }
    }

    // start-of-frame codes C0..CF, less DHT (C4), JPG (C8) and DAC (CC)
    private static bool IsFrameHeader(byte marker) => marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;

    /// <summary>
    /// The CRC-32 that PNG uses, one table lookup per byte, with the register inverted at the start
    /// and the end. The ASCII digits "123456789" give 0xCBF43926.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One bit per round, lowest first: shift right, and fold in the reversed
                // polynomial when the bit shifted out was 1. For n = 128, seven shifts leave 1 and
                // the eighth round gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
