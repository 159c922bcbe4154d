using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Format, rate, channels and length of a sound file, read from its headers (no decoding).</summary>
public readonly record struct AudioClipInfo(AudioFormat Format, int Frequency, int Channels, long Samples)
{
    public static AudioClipInfo Read(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return ReadWav(b);
        }
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8))
        {
            return ReadOgg(b);
        }
        if (b.Length >= 3 && (b[..3].SequenceEqual("ID3"u8) || b[0] == 0xFF && (b[1] & 0xE0) == 0xE0))
        {
            return new AudioClipInfo(AudioFormat.Mp3, 0, 0, 0);
        }
        return default;
    }

    private static AudioClipInfo ReadWav(ReadOnlySpan<byte> b)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // a truncated file holds fewer bytes than its header says: count what is there
                dataBytes = Math.Min(size, (uint)Math.Max(0, b.Length - body));
                break;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        long samples = blockAlign > 0 ? dataBytes / blockAlign : 0;
        return new AudioClipInfo(AudioFormat.Wav, rate, channels, samples);
    }

    private static AudioClipInfo ReadOgg(ReadOnlySpan<byte> b)
    {
        // the first page carries the identification header: 0x01 "vorbis", version, channels, rate
        int id = b.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > b.Length)
        {
            return new AudioClipInfo(AudioFormat.Ogg, 0, 0, 0);
        }
        int channels = b[id + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(id + 12, 4));
        // the last page's granule position is the number of samples per channel up to its end
        int last = b.LastIndexOf("OggS"u8);
        long samples = last >= 0 && last + 14 <= b.Length ? BinaryPrimitives.ReadInt64LittleEndian(b.Slice(last + 6, 8)) : 0;
        return new AudioClipInfo(AudioFormat.Ogg, rate, channels, Math.Max(0, samples));
    }
}
