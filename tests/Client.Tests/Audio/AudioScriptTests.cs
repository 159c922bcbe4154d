/*
 * Calls the audio hub from Lua and checks both the values handed back to the script and the state
 * left in the hub. One test goes through AudioHub.Instance in a LuaInstance, the other through the
 * PlintharHelper facade in a bare LuaEnv. Each lets a chunk make many calls in a row, steps the
 * world so that stops and fades take effect, and ends by checking that no channel and no clip
 * reference is left.
 */
using LuaHost;
using static Client.Tests.Audio.AudioWorld;

namespace Client.Tests.Audio;

/// <summary>Scripts reach every audio call the game makes through the exposed audio hub.</summary>
public sealed class AudioScriptTests
{
    [Fact]
    public void A_script_plays_stops_sequences_shares_and_mutes_through_the_hub()
    {
        using var world = new AudioWorld();
        var instance = new LuaInstance();
        instance.InitEnvironment();
        world.Run(0.25f);
        // With two dollar signs only double braces insert a C# value, so single braces remain Lua
        // tables. The names music, loop and seq are globals on purpose: later chunks read them.
        var first = instance.SafeDoString($$"""
            local hub = AudioHub.Instance
            music = hub:PlayMusic('{{Music}}', true, 0.5)
            local click = hub:PlaySound('{{Click}}', false, 0.1, 0)
            local throttled = hub:PlaySound('{{Click}}', false, 0.1, 0)
            loop = hub:PlaySound('{{Blip}}', true, -1, 0)
            hub:StopSoundById(click)
            seq = hub:PlaySoundSequence({ '{{Click}}', '{{Blip}}' }, false)
            local empty = hub:PlaySoundSequence({}, false)
            hub:StopSoundSequence(seq)
            hub:PlaySoundShared('{{Other}}')
            hub:PlaySoundShared('{{Other}}')
            hub:StopSoundShared('{{Other}}')
            hub:PauseAllSounds()
            hub:ResumeAllSounds()
            hub.MusicPaused = true
            return AudioHub.IsValidAudioId(music), music < click, throttled, seq, empty, hub.MusicPaused, hub.SoundPaused,
              hub:GetMusicAudio(music).Paused, AudioType.AudioTypeSound == AudioType.AudioTypeSound
            """);
        // A chunk that gave no result fails here with the log's messages as the reason, rather
        // than in the comparison below.
        Assert.True(first is not null, string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        // Lua integers arrive as long, hence the L suffixes. The first -1 is the click refused by
        // its 0.1 s free time, the second the empty sequence.
        Assert.Equal(new object?[] { true, true, -1L, 1L, -1L, true, false, true, true }, first);
        world.Run(0.5f);
        // The boxed value is a long and has to be unboxed as one before it can be narrowed to int.
        Assert.True(world.Hub.GetSoundAudio((int)(long)instance.SafeDoString("return loop")![0]!)!.Playing);
        // Two users of the shared sound hold one reference between them, and one user is left.
        Assert.Equal(1, References(Other));

        // This string inserts nothing, so the click path is written out and has to match
        // AudioWorld.Click.
        var second = instance.SafeDoString("""
            local hub = AudioHub.Instance
            hub.MusicPaused = false
            hub.BlockSoundTime = 5
            local blocked = hub:PlaySound('Assets/Res/Sounds/click.wav', false, -1, 0)
            hub:StopAllSounds()
            hub:StopAllMusics(-1)
            hub:StopAllMusics(0.5)
            hub.SoundPaused = true
            return blocked, hub.MusicPaused, hub.SoundPaused, hub:GetMusicAudio(music).FadeOutSeconds
            """);
        // The second StopAllMusics replaces the fade-out length of a music that is already
        // stopping, so 0.5 is read back, as a double.
        Assert.Equal(new object?[] { -1L, false, true, 0.5 }, second);
        world.Run(1f);
        Assert.Equal(0, world.Hub.ChannelCount);
        Assert.Equal(0, References(Music) + References(Click) + References(Blip) + References(Other));
        // The Lua side is released while the world still exists; the world goes at the end of the
        // method.
        instance.Release();
    }

    [Fact]
    public void The_scripts_facade_forwards_every_audio_call_to_the_hub()
    {
        using var world = new AudioWorld();
        // Declared after the world, so it is disposed before it.
        using var env = new LuaEnv();
        world.Run(0.25f);
        var results = env.DoString($$"""
            local music = PlintharHelper.PlayMusic('{{Music}}', true, 0)
            local sound = PlintharHelper.PlaySound('{{Blip}}', true, 0.1, 0)
            local seq = PlintharHelper.PlaySoundSequence({ '{{Click}}' }, false)
            PlintharHelper.PlaySoundShared('{{Other}}')
            PlintharHelper.PauseAllSounds()
            PlintharHelper.ResumeAllSounds()
            PlintharHelper.StopSoundShared('{{Other}}')
            PlintharHelper.StopSoundSequence(seq)
            PlintharHelper.StopSoundById(sound)
            PlintharHelper.StopAllMusics(0.5)
            PlintharHelper.SoundPaused = true
            local muted = PlintharHelper.SoundPaused
            PlintharHelper.SoundPaused = false
            PlintharHelper.SetSoundBusyTime(1)
            return music + 1 == sound, seq, muted, PlintharHelper.PlaySound('{{Click}}', false, -1, 0), PlintharHelper.MusicPaused
            """);
        // The click is refused because SetSoundBusyTime has just blocked sounds for 1 s. The mute
        // was set and cleared within the chunk, before any frame could act on it.
        Assert.Equal(new object?[] { true, 1L, true, -1L, false }, results);
        Assert.Equal(1f, world.Hub.BlockSoundTime);
        // Exactly the 0.5 s fade-out given to StopAllMusics, after which the music's channel is
        // gone too.
        world.Run(0.5f);
        Assert.Equal(0, world.Hub.ChannelCount);
        Assert.Equal(0, References(Music) + References(Click) + References(Blip) + References(Other));
    }
}
