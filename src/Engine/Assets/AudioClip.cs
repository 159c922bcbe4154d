using Engine.Audio;

namespace Engine.Assets;

/// <summary>
/// An encoded sound (WAV, OGG Vorbis, MP3) that the audio device decodes. Its length, rate and channels are read
/// from the file's headers when it is made, so a silent mixer keeps exact time without decoding; an MP3, whose
/// headers do not tell its length, has length 0 until a device has decoded it.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] bytes)
    {
        Bytes = bytes;
        var info = AudioClipInfo.Read(bytes);
        Format = info.Format;
        frequency = info.Frequency;
        channels = info.Channels;
        samples = info.Samples;
    }

    public byte[] Bytes { get; }

    public object? DeviceHandle { get; set; }

    public AudioFormat Format { get; }

    /// <summary>Samples per second per channel.</summary>
    public int frequency { get; private set; }

    public int channels { get; private set; }

    /// <summary>Samples per channel.</summary>
    public long samples { get; private set; }

    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>The device's decoded facts, for formats whose headers do not carry them.</summary>
    public void SetDecodedInfo(int frequency, int channels, long samples)
    {
        this.frequency = frequency;
        this.channels = channels;
        this.samples = samples;
    }
}
