/*
 * Checks what audio clips read from their file headers and how audio sources keep time and volume
 * as the runtime steps. Wav and Ogg build the smallest files the header tests need, and Source
 * puts a silent clip on a new scene object. Time moves only through runtime.Step, so tests choose
 * steps that add up to exact positions. Voice and Device stand in for the sound hardware and
 * record the calls they get; tests without them show that playback time does not depend on a
 * device.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Scene;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A WAV file of silence: 16-bit samples at 8 kHz.</summary>
    internal static byte[] Wav(float seconds, int channels = 1, int rate = 8000)
    {
        // A block is one 16-bit sample for each channel: 2 bytes in mono, 4 in stereo.
        int blockAlign = 2 * channels;
        // The cast to a whole number of blocks comes before the multiplication, so the data never
        // ends inside a block. For 1.5 s at 8000 Hz mono that is 12000 blocks, or 24000 bytes.
        int dataBytes = (int)(seconds * rate) * blockAlign;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format chunk is 16 bytes long, and the format code 1 that follows means plain PCM.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        return b;
    }

    /// <summary>The pages of an OGG Vorbis file that its length is read from: the identification header and a last page.</summary>
    private static byte[] Ogg(int rate, int channels, long samples)
    {
        // Two pages: a 27-byte header plus one segment entry (28), the 30-byte identification
        // packet, then a second header (28). Page checksums are left zero.
        var b = new byte[28 + 30 + 28];
        "OggS"u8.CopyTo(b);
        b[26] = 1;
        b[27] = 30;
        "\u0001vorbis"u8.CopyTo(b.AsSpan(28));
        // Inside the packet, 7 bytes of type and name and 4 of version come first, so the channel
        // count is at 11 and the rate at 12.
        b[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28 + 12), rate);
        "OggS"u8.CopyTo(b.AsSpan(58));
        // Flag 4 marks the last page of the stream. Its position field, 6 bytes into the page,
        // holds the total samples: 88200 at 44100 Hz is 2 seconds.
        b[58 + 5] = 4;
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(58 + 6), samples);
        return b;
    }

    /// <summary>
    /// The cut row keeps a header that declares 16000 data bytes but has just 8000 of them; 8000 /
    /// 2 / 8000 Hz gives 0.5 s. The MP3 row is known by its ID3 tag alone, and its rate, channels
    /// and length stay 0.
    /// </summary>
    public static TheoryData<byte[], AudioFormat, int, int, float> Files => new()
    {
        { Wav(1.5f), AudioFormat.Wav, 8000, 1, 1.5f },
        { Wav(0.5f, 2, 22050), AudioFormat.Wav, 22050, 2, 0.5f },
        { Wav(1f)[..(44 + 8000)], AudioFormat.Wav, 8000, 1, 0.5f },   // cut short: only what is there counts
        { Ogg(44100, 2, 88200), AudioFormat.Ogg, 44100, 2, 2f },
        { "ID3xxxx"u8.ToArray(), AudioFormat.Mp3, 0, 0, 0f },
        { "junk"u8.ToArray(), AudioFormat.Unknown, 0, 0, 0f },
    };

    [Theory, MemberData(nameof(Files))]
    public void Clip_headers_give_format_rate_and_length(byte[] file, AudioFormat format, int rate, int channels, float length)
    {
        var clip = new AudioClip(file);
        Assert.Equal((format, rate, channels), (clip.Format, clip.frequency, clip.channels));
        Assert.Equal(length, clip.length, 1e-4f);
    }

    /// <summary>
    /// Writes down the calls in order. Volume is stored apart, so volume updates do not disturb the
    /// expected list.
    /// </summary>
    private sealed class Voice : IAudioVoice
    {
        public readonly List<string> Calls = new();
        public float Volume;

        public void Play() => Calls.Add("play");
        public void Pause() => Calls.Add("pause");
        public void Resume() => Calls.Add("resume");
        public void Stop() => Calls.Add("stop");
        public void SetVolume(float volume) => Volume = volume;
        public void SetPitch(float pitch) => Calls.Add($"pitch {pitch}");
        public void Release() => Calls.Add("release");
    }

    private sealed class Device : IAudioDevice
    {
        public Voice? Last;

        /// <summary>
        /// Last is replaced for each voice made, so it shows a whole playback only while the source
        /// keeps using one voice.
        /// </summary>
        public IAudioVoice? CreateVoice(AudioClip clip) => Last = new Voice();
    }

    /// <summary>
    /// The caller owns the runtime and must dispose it; the source has a clip but is not yet
    /// playing.
    /// </summary>
    private static (EngineRuntime, AudioSource) Source(float clipSeconds, bool loop)
    {
        var runtime = new EngineRuntime();
        var obj = new SceneObject("speaker");
        var source = obj.AddComponent<AudioSource>();
        source.clip = new AudioClip(Wav(clipSeconds));
        source.loop = loop;
        return (runtime, source);
    }

    [Fact]
    public void Time_runs_while_playing_holds_while_paused_and_wraps_when_looping()
    {
        var (runtime, source) = Source(1f, loop: true);
        using var _ = runtime;
        var device = new Device();
        // The device is set before Play, so the recording starts with the first call made for this
        // source.
        AudioSystem.Of(runtime).Device = device;
        source.Play();
        var timeline = new List<(bool, float)>();
        void Frame(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A quarter second is exact in binary, which lets the timeline be compared without
                // a tolerance.
                runtime.Step(0.25f);
                timeline.Add((source.isPlaying, source.time));
            }
        }
        Frame(2);
        source.Pause();
        Frame(2);
        // Resumes from the held 0.5: the three frames reach 0.75, then 1.0, which wraps to 0 in a
        // clip of one second, then 0.25.
        source.UnPause();
        Frame(3);
        // At pitch 2 a step of 0.25 s moves the clip by 0.5 s, from 0.25 to 0.75.
        source.pitch = 2f;
        Frame(1);
        Assert.Equal([(true, 0.25f), (true, 0.5f), (false, 0.5f), (false, 0.5f), (true, 0.75f), (true, 0f), (true, 0.25f), (true, 0.75f)], timeline);
        // the device heard the pitch before the start, the pause and resume, and a new start at the wrap
        Assert.Equal(["pitch 1", "play", "pause", "resume", "play", "pitch 2"], device.Last!.Calls);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_plays_again_from_the_start()
    {
        var (runtime, source) = Source(0.5f, loop: false);
        using var _ = runtime;
        source.Play();
        runtime.Step(0.25f);
        Assert.True(source.isPlaying);
        // The second step lands exactly on the end at 0.5 s, which counts as finished and sets the
        // time back to 0.
        runtime.Step(0.25f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        source.Play();
        runtime.Step(0.125f);
        Assert.Equal(0.125f, source.time);
        source.Stop();
        Assert.False(source.isPlaying);
        source.clip = null;
        source.Play();
        Assert.False(source.isPlaying);    // nothing to play
    }

    /// <summary>
    /// Expected values hold for minDistance 2 and maxDistance 10, set in the test. Logarithmic: 2 /
    /// 4 = 0.5, and from 10 on it stays at 2 / 10 = 0.2. Linear: (10 - 6) / (10 - 2) = 0.5, and 0
    /// beyond the maximum.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float> Rolloff => new()
    {
        { AudioRolloffMode.Logarithmic, 0.5f, 1f },     // inside the minimum distance: full
        { AudioRolloffMode.Logarithmic, 4f, 0.5f },     // min / distance
        { AudioRolloffMode.Logarithmic, 100f, 0.2f },   // held from the maximum distance on
        { AudioRolloffMode.Linear, 2f, 1f },
        { AudioRolloffMode.Linear, 6f, 0.5f },
        { AudioRolloffMode.Linear, 11f, 0f },
    };

    [Theory, MemberData(nameof(Rolloff))]
    public void Spatial_sources_grow_quieter_with_distance_from_the_listener(AudioRolloffMode mode, float distance, float expected)
    {
        var (runtime, source) = Source(1f, loop: true);
        using var _ = runtime;
        source.rolloffMode = mode;
        source.minDistance = 2f;
        source.maxDistance = 10f;
        source.volume = 0.8f;
        source.spatialBlend = 1f;
        var ears = new SceneObject("camera").AddComponent<AudioListener>();
        // The speaker is left at the origin, so the listener's x is the distance itself.
        ears.Transform.LocalPosition = new Vector3(distance, 0f, 0f);
        source.Play();
        runtime.Step(0.1f);
        Assert.Equal(0.8f * expected, source.EffectiveVolume, 1e-5f);

        // Half the sound ignores distance and half follows it: with a rolloff of 0.2 the result is
        // 0.8 * (0.5 + 0.1) = 0.48.
        source.spatialBlend = 0.5f;
        runtime.Step(0.1f);
        Assert.Equal(0.8f * (0.5f + 0.5f * expected), source.EffectiveVolume, 1e-5f);
        source.mute = true;
        runtime.Step(0.1f);
        Assert.Equal(0f, source.EffectiveVolume);
        Assert.True(source.isPlaying);     // muted sources go on playing
    }

    [Fact]
    public void The_listener_enabled_last_is_the_one_heard_and_a_silent_device_keeps_time()
    {
        var (runtime, source) = Source(1f, loop: true);
        using var _ = runtime;
        source.spatialBlend = 1f;
        source.minDistance = 1f;
        var far = new SceneObject("far").AddComponent<AudioListener>();
        far.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        // Both listeners are enabled; this one came later, so its distance of 2 counts and gives 1
        // / 2 = 0.5.
        var near = new SceneObject("near").AddComponent<AudioListener>();
        near.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        source.Play();
        runtime.Step(0.5f / 2f);
        Assert.Equal(0.5f, source.EffectiveVolume, 1e-5f);
        // Disabling it hands hearing back to the other listener, at distance 4: 1 / 4 = 0.25.
        near.Enabled = false;
        runtime.Step(0.25f);
        Assert.Equal(0.25f, source.EffectiveVolume, 1e-5f);
        // No device was set in this test, yet two steps of 0.25 s have moved the clip to 0.5 s.
        Assert.Equal(0.5f, source.time, 1e-5f);
        Assert.Same(far, AudioSystem.Of(runtime).ActiveListener);
    }
}
