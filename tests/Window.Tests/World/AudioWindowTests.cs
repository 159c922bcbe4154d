/*
 * Plays a generated tone through the engine in a real window and checks that the playback position
 * depends on the stepped time, whether or not the machine has a sound device. Tone builds the clip
 * in memory, so the test needs no sound file. A log sink, registered for the length of the test,
 * lets it count the messages about a missing device.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.Scene;

namespace Window.Tests.World;

public class AudioWindowTests
{
    /// <summary>Half a second of a quiet 440 Hz tone, 16-bit mono at 22.05 kHz.</summary>
    private static byte[] Tone()
    {
        const int rate = 22050;
        int samples = rate / 2;
        // A 44-byte header is followed by two bytes a sample: 11025 samples give 22050 bytes of
        // data and 22094 in all.
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, so it is 36 bytes of remaining header plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        for (int i = 0; i < samples; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(1000 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        }
        return b;
    }

    [WindowFact]
    public void A_sound_plays_through_the_window_or_silently_and_keeps_the_same_time_either_way()
    {
        var log = new MemoryLogSink();
        // The sink is registered globally, so the finally block must remove it even when an
        // assertion fails.
        EngineLog.AddSink(log);
        try
        {
            using var runtime = new EngineRuntime();
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.clip = new AudioClip(Tone());
            source.loop = true;
            source.volume = 0.1f;
            using (var host = new DesktopHost(runtime, 160, 120))
            {
                host.Open();
                source.Play();
                for (int i = 0; i < 6; i++)
                {
                    runtime.Step(0.125f);
                }
                Assert.True(source.isPlaying);
                Assert.Equal(0.25f, source.time, 1e-4f);    // 0.75 s of a half-second loop
                source.Stop();
                runtime.Step(0.125f);
            }
            // a machine without sound says so once and goes on
            Assert.True(log.Lines.Count(l => l.Message.Contains("no audio device")) <= 1);
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }
}
