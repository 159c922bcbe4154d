using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Plinthar.Hub.Audio;

namespace Bench.Audio;

/// <summary>
/// One frame of the audio hub with 32 looping channels playing on the silent mixer (two musics cross-fading, thirty
/// sounds at their own pitches), against an empty frame as the floor; the steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioHubFrameBenchmark
{
    private EngineRuntime _floor = null!;
    private EngineRuntime _audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        _floor = new EngineRuntime();
        _audio = new EngineRuntime();
        var hub = AudioHub.Instance;
        var clip = new AudioClip(Wav(0.5f)) { Name = "tone" };
        hub.InnerPlayMusic("bench/music-a", clip, 1f, true, false, 0f, 1f, -1f, null);
        _audio.Step(1f / 60f);
        // the second music fades in very slowly while the first fades out, so both fade in every measured frame
        hub.InnerPlayMusic("bench/music-b", clip, 1f, true, false, 1e6f, 1e6f, 1e6f, null);
        for (int i = 0; i < 30; i++)
        {
            hub.InnerPlaySound("bench/sound" + i, clip, 1f, true, null, 1f + i * 0.01f, -1f, 0f);
        }
        for (int i = 0; i < 120; i++)
        {
            _audio.Step(1f / 60f);
            _floor.Step(1f / 60f);
        }
        if (hub.ChannelCount != 32)
        {
            throw new InvalidOperationException($"{hub.ChannelCount} channels play, not 32");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _audio.Dispose();
        _floor.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _floor.Step(1f / 60f);

    [Benchmark]
    public void FrameOf32Channels() => _audio.Step(1f / 60f);

    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        var bytes = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples * 2);
        return bytes;
    }
}
