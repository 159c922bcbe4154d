/*
 * Checks the audio hub's channels, fades, throttles, mutes and sequences by stepping an AudioWorld
 * by hand. A test starts audio through Hub, moves time on with Run, then looks a channel up by id,
 * lists the audible paths with Heard, or reads the cache's reference count to see whether a clip
 * was given back. xUnit builds a new instance, and so a new world, for every test case. Lengths
 * matter: Run steps 0.25 s unless told otherwise, Click lasts 0.25 s, Blip 0.5 s, Music and Other
 * 4 s, so the expected values fall on whole frames.
 */
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Storage;
using Plinthar.Hub.Audio;
using Plinthar.Hub.Resource;
using static Client.Tests.Audio.AudioWorld;

namespace Client.Tests.Audio;

public sealed class AudioHubTests : IDisposable
{
    private readonly AudioWorld _world = new();

    private AudioHub Hub => _world.Hub;

    public void Dispose() => _world.Dispose();

    /// <summary>The paths whose sources play on the hub's object now, in the order the sources were added.</summary>
    private List<string> Heard()
    {
        var sources = new List<AudioSource>();
        // Only sources on the hub's own object are collected; a sound placed on another scene
        // object does not show up here.
        Hub.sceneObject.GetComponents(sources);
        var paths = new List<string>();
        foreach (var source in sources)
        {
            if (!source.IsAlive || !source.isPlaying)
            {
                continue;
            }
            // A source knows its clip but not its path, so the path comes from the cached handle
            // holding the same object. A clip that has left the cache adds nothing.
            foreach (var (path, handle) in ResourceMgr.LoadedAssets)
            {
                if (ReferenceEquals(handle.Object, source.clip))
                {
                    paths.Add(path);
                }
            }
        }
        return paths;
    }

    [Fact]
    public void Ids_come_from_one_counter_for_music_and_sounds_and_name_one_channel()
    {
        int music = Hub.PlayMusic(Music, true, 0f);
        int sound = Hub.PlaySound(Click, false, -1f, 0f);
        int other = Hub.PlaySound(Blip, false, -1f, 0f);

        Assert.True(AudioHub.IsValidAudioId(music));
        // No id is skipped or reused between the kinds, so an id alone tells which channel is
        // meant.
        Assert.Equal(new[] { music + 1, music + 2 }, new[] { sound, other });
        Assert.Same(Hub.GetMusicAudio(music), Hub.GetMusicOrSoundAudio(music));
        Assert.Same(Hub.GetSoundAudio(sound), Hub.GetMusicOrSoundAudio(sound));
        Assert.Null(Hub.GetSoundAudio(music));
        Assert.False(AudioHub.IsValidAudioId(AudioHub.INVALID_AUDIO_ID));

        // neither a negative id nor a music's id stops anything
        Hub.StopSoundById(-1);
        Hub.StopSoundById(music);
        _world.Run(0.25f);
        // Click is missing because its 0.25 s are over after this one frame, not because of the
        // stops above; Blip is halfway through.
        Assert.Equal(new[] { Music, Blip }, Heard());
        Assert.Equal(1, References(Music));
    }

    /// <summary>
    /// Blip is halfway after the first frame and reaches its 0.5 s in the second, where its channel
    /// and its clip reference go together. Click has wrapped by then and keeps its channel.
    /// </summary>
    [Fact]
    public void A_looping_sound_wraps_and_one_that_does_not_is_released_at_its_end_with_its_clip()
    {
        int looping = Hub.PlaySound(Click, true, -1f, 0f);
        int once = Hub.PlaySound(Blip, false, -1f, 0f);
        _world.Run(0.25f);
        Assert.NotNull(Hub.GetSoundAudio(once));
        _world.Run(0.25f);

        Assert.Null(Hub.GetSoundAudio(once));
        Assert.Equal(0, References(Blip));
        Assert.True(Hub.GetSoundAudio(looping)!.Playing);
        _world.Run(2f);
        Assert.Equal(new[] { Click }, Heard());
    }

    /// <summary>
    /// With a time scale of 0 no game time passes, so a fade counted in game time would stay at 0.
    /// One real second of the two gives 0.5, on the channel and on its source alike.
    /// </summary>
    [Fact]
    public void A_music_fades_in_on_real_time_also_while_the_game_is_stopped()
    {
        _world.Runtime.Time.TimeScale = 0f;
        int id = Hub.PlayMusic(Music, true, 2f);
        var music = Hub.GetMusicAudio(id)!;
        Assert.Equal(0f, music.Volume);

        _world.Run(1f);
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal(0.5f, music.AudioSource!.volume);
        _world.Run(1f);
        Assert.Equal(1f, music.Volume);
    }

    /// <summary>
    /// Starting a music stops the one before it. The first was started without a fade-in, yet takes
    /// 1 s to fade out, so after 0.5 s both stand at 0.5, one falling and one rising.
    /// </summary>
    [Fact]
    public void A_new_music_fades_in_while_the_old_one_fades_out_over_its_own_length_and_is_released()
    {
        int first = Hub.PlayMusic(Music, true, 0f);
        _world.Run(0.25f);
        int second = Hub.PlayMusic(Other, true, 1f);

        _world.Run(0.5f);
        Assert.Equal(0.5f, Hub.GetMusicAudio(first)!.Volume);
        Assert.Equal(0.5f, Hub.GetMusicAudio(second)!.Volume);
        Assert.Equal(new[] { Music, Other }, Heard());

        _world.Run(0.5f);
        Assert.Null(Hub.GetMusicAudio(first));
        Assert.Equal(0, References(Music));
        Assert.Equal(1f, Hub.GetMusicAudio(second)!.Volume);
        Assert.Equal(new[] { Other }, Heard());
    }

    /// <summary>
    /// Only a length above zero replaces the music's own 1 s fade-out. Zero does not mean at once:
    /// it acts like -1, so the last two rows both expect silence after 1 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    public void Stopping_all_musics_fades_each_out_over_the_given_length_or_its_own(float fadeOut, float silentAfter)
    {
        int id = Hub.PlayMusic(Music, true, 0f);
        _world.Run(0.25f);
        Hub.StopAllMusics(fadeOut);

        // Stops one frame short of the end: 0.25 s into the 0.5 s fade, or 0.75 s into the 1 s
        // one, where some volume must be left.
        _world.Run(silentAfter - 0.25f);
        Assert.True(Hub.GetMusicAudio(id)!.Volume > 0f);
        _world.Run(0.25f);
        Assert.Null(Hub.GetMusicAudio(id));
        Assert.Empty(Heard());
    }

    /// <summary>
    /// The rows go down, up, through values that floats cannot hold exactly, and past the top. Each
    /// length is a multiple of the 0.125 s frame, so the fade ends on a frame; the last row asks
    /// for 2 and must land on 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.25f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0.3f, 0.7f, 0.75f)]
    [InlineData(0.1f, 0.9f, 0.125f)]
    [InlineData(0.4f, 2f, 0.5f)]
    public void A_fade_lands_exactly_on_its_target_and_the_next_stop_uses_the_channels_own_length(float from, float to, float seconds)
    {
        int id = Hub.PlayMusic(Music, true, 0f);
        var music = Hub.GetMusicAudio(id)!;
        // A length of 0 sets the starting volume without a fade, seen after one frame.
        music.SetVolume(from, 0f);
        _world.Run(0.125f, 0.125f);
        Assert.Equal(from, music.Volume);

        music.SetVolume(to, seconds);
        _world.Run(seconds, 0.125f);
        float target = Math.Min(to, 1f);
        // Compared without a tolerance: the fade has to end on the target itself, not on a sum of
        // steps close to it.
        Assert.Equal(target, music.Volume);
        _world.Run(0.125f, 0.125f);

        // the fade's own length is done with: the stop fades over the music's 1 second
        music.Stop();
        _world.Run(0.5f);
        // Halfway through the 1 s fade-out half the target is left, for example 0.1 for a target
        // of 0.2. Had the 0.25 s of the last fade been kept, the channel would be gone by now.
        // This value is taken mid-fade, hence the tolerance of five places.
        Assert.Equal(target / 2f, music.Volume, 5);
        Assert.True(music.Playing);
        _world.Run(0.5f);
        Assert.Null(Hub.GetMusicAudio(id));
    }

    [Fact]
    public void Volumes_set_without_a_length_use_the_fade_in_length_upwards_and_the_fade_out_length_downwards()
    {
        // The music rises in 0.5 s and falls in 1 s. The two lengths differ so that the checks
        // below can tell which one a volume change used.
        var music = Hub.GetMusicAudio(Hub.InnerPlayMusic(Music, ResourceMgr.LoadAudioClip(Music), 1f, true, false, 0.5f, 1f, -1f, null))!;
        _world.Run(0.5f);
        music.SetVolume(0.5f);
        _world.Run(0.5f);
        // Going down from 1 to 0.5 takes the 1 s length, so half of it has covered half the way.
        // Going up again takes 0.5 s, so 0.25 s is enough to reach the same 0.75.
        Assert.Equal(0.75f, music.Volume);
        _world.Run(0.5f);
        music.SetVolume(1f);
        _world.Run(0.25f);
        Assert.Equal(0.75f, music.Volume);
    }

    /// <summary>
    /// The free time is the gap that must pass before the same clip may start again. Zero and
    /// negative values switch the throttle off, so both requests of one frame play and each holds a
    /// reference.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(-1f, true)]
    [InlineData(0f, true)]
    public void Two_sounds_in_one_frame_pass_the_throttle_only_without_a_free_time(float freeTime, bool secondPlays)
    {
        _world.Run(1f);
        int first = Hub.PlaySound(Click, false, freeTime, 0f);
        int second = Hub.PlaySound(Click, false, freeTime, 0f);

        Assert.True(AudioHub.IsValidAudioId(first));
        Assert.Equal(secondPlays, AudioHub.IsValidAudioId(second));
        // a refused request gives back the reference its load took
        Assert.Equal(secondPlays ? 2 : 1, References(Click));

        // One frame of 0.125 s is longer than the 0.1 s free time, so the clip may start again.
        _world.Run(0.125f, 0.125f);
        Assert.True(AudioHub.IsValidAudioId(Hub.PlaySound(Click, false, freeTime, 0f)));
    }

    /// <summary>
    /// The block runs on game time: 2 s at half speed take 4 real seconds. One frame before the
    /// end, at 1.75 or 1.875 game seconds, a sound is still refused and its clip is not left in the
    /// cache.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 4f)]
    public void A_sound_block_refuses_sounds_for_its_length_of_game_time(float timeScale, float realSeconds)
    {
        _world.Runtime.Time.TimeScale = timeScale;
        Hub.BlockSoundTime = 2f;

        _world.Run(realSeconds - 0.25f);
        Assert.Equal(AudioHub.INVALID_AUDIO_ID, Hub.PlaySound(Click, false, -1f, 0f));
        Assert.Equal(0, References(Click));
        _world.Run(0.25f);
        Assert.True(AudioHub.IsValidAudioId(Hub.PlaySound(Click, false, -1f, 0f)));
    }

    /// <summary>
    /// Muting sounds ends them, unlike muting music, which only pauses it. The looping sound could
    /// not have ended by itself, and the sequence is dropped while its first sound is still
    /// playing.
    /// </summary>
    [Fact]
    public void Muting_sounds_stops_them_at_the_next_frame_forgets_sequences_and_refuses_new_ones()
    {
        int looping = Hub.PlaySound(Music, true, -1f, 0f);
        Hub.PlaySoundSequence(new List<string> { Blip, Click }, true);
        _world.Run(0.25f);

        Hub.SoundPaused = true;
        _world.Run(0.25f);
        Assert.Null(Hub.GetSoundAudio(looping));
        Assert.Equal(0, Hub.SequenceCount);
        Assert.Empty(Heard());
        Assert.Equal(0, References(Music) + References(Blip));
        // The refusal shows in the id, so a caller can tell that nothing was started.
        Assert.Equal(AudioHub.INVALID_AUDIO_ID, Hub.PlaySound(Click, false, -1f, 0f));

        // clearing it brings nothing back, and sounds play again
        Hub.SoundPaused = false;
        _world.Run(0.25f);
        Assert.Empty(Heard());
        Assert.True(AudioHub.IsValidAudioId(Hub.PlaySound(Click, false, -1f, 0f)));
    }

    [Fact]
    public void Muted_music_holds_its_place_and_music_started_while_muted_waits_silently()
    {
        int id = Hub.PlayMusic(Music, true, 0f);
        _world.Run(0.5f);
        Hub.MusicPaused = true;
        _world.Run(1f);
        var music = Hub.GetMusicAudio(id)!;
        Assert.True(music.Paused);
        // The position is still the 0.5 s played before the mute, although another second has
        // passed.
        Assert.Equal(0.5f, music.AudioSource!.time);

        // the muted music still fades out over its second, silently, and goes
        int next = Hub.PlayMusic(Other, true, 0f);
        _world.Run(1f);
        // Music asked for while muted gets a channel and waits paused, whereas a sound would be
        // refused. That is why it can be heard as soon as the mute is lifted.
        Assert.True(Hub.GetMusicAudio(next)!.Paused);
        Assert.Null(Hub.GetMusicAudio(id));
        Assert.Empty(Heard());

        Hub.MusicPaused = false;
        _world.Run(0.25f);
        Assert.Equal(new[] { Other }, Heard());
    }

    /// <summary>
    /// Three worlds run one after the other on the same preferences file, each disposed before the
    /// next opens it. The first sets both switches, the second finds them set and clears only the
    /// music's, and the third shows that the two are kept apart.
    /// </summary>
    [Fact]
    public void The_mute_switches_are_kept_for_the_next_start()
    {
        string folder = Directory.CreateTempSubdirectory("audioprefs-").FullName;
        string file = Path.Combine(folder, "prefs");
        try
        {
            using (var first = new AudioWorld(preferences: new FilePreferences(file)))
            {
                Assert.False(first.Hub.MusicPaused);
                first.Hub.MusicPaused = true;
                first.Hub.SoundPaused = true;
            }
            using (var second = new AudioWorld(preferences: new FilePreferences(file)))
            {
                Assert.True(second.Hub.MusicPaused);
                Assert.True(second.Hub.SoundPaused);
                int music = second.Hub.PlayMusic(Music, true, 0f);
                second.Run(0.5f);
                Assert.True(second.Hub.GetMusicAudio(music)!.Paused);
                Assert.False(second.Hub.GetMusicAudio(music)!.AudioSource!.isPlaying);
                Assert.Equal(AudioHub.INVALID_AUDIO_ID, second.Hub.PlaySound(Click, false, -1f, 0f));
                second.Hub.MusicPaused = false;
            }
            using (var third = new AudioWorld(preferences: new FilePreferences(file)))
            {
                Assert.False(third.Hub.MusicPaused);
                Assert.True(third.Hub.SoundPaused);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// With duplicates enabled, a request for a clip that a channel already holds returns that
    /// channel's id and leaves one reference in place. It does not revive the channel: the music,
    /// 0.25 s into its 1 s fade-out, goes on stopping.
    /// </summary>
    [Fact]
    public void Duplicates_answer_with_the_channel_that_holds_the_clip_even_while_it_fades_out()
    {
        Hub.EnableDuplicateMusic = true;
        Hub.EnableDuplicateSounds = true;
        int music = Hub.PlayMusic(Music, true, 0f);
        int sound = Hub.PlaySound(Click, true, -1f, 0f);
        _world.Run(0.25f);
        Hub.StopAllMusics(-1f);
        _world.Run(0.25f);

        Assert.Equal(music, Hub.PlayMusic(Music, true, 0f));
        Assert.Equal(sound, Hub.PlaySound(Click, true, 0.1f, 0f));
        Assert.Equal(1, References(Music));
        Assert.Equal(1, References(Click));
        Assert.True(Hub.GetMusicAudio(music)!.Stopping);
    }

    /// <summary>
    /// Users of a shared sound are counted by path. Two starts and one stop leave it playing, and
    /// it loops, since Click is still heard after four times its length. The last stop ends it, and
    /// a stop without users does nothing.
    /// </summary>
    [Fact]
    public void A_shared_sound_plays_while_it_has_users_and_starts_again_after_a_refusal()
    {
        Hub.PlaySoundShared(Click);
        Hub.PlaySoundShared(Click);
        Hub.StopSoundShared(Click);
        _world.Run(1f);
        Assert.Equal(new[] { Click }, Heard());
        Hub.StopSoundShared(Click);
        _world.Run(0.25f);
        Assert.Empty(Heard());
        Hub.StopSoundShared(Click);
        Assert.Equal(0, References(Click));

        // refused while sounds are blocked: the next user starts it
        Hub.BlockSoundTime = 0.5f;
        Hub.PlaySoundShared(Blip);
        _world.Run(0.5f);
        Assert.Empty(Heard());
        Hub.PlaySoundShared(Blip);
        _world.Run(1f);
        Assert.Equal(new[] { Blip }, Heard());
        Hub.StopSoundShared(Blip);
        Hub.StopSoundShared(Blip);
        _world.Run(0.25f);
        Assert.Empty(Heard());
        Assert.Equal(0, References(Blip));
    }

    [Fact]
    public void A_sequence_plays_its_sounds_in_order_one_after_the_other()
    {
        // An empty or null list is refused and uses up no id, so the first real sequence below
        // still gets 1.
        Assert.Equal(AudioHub.INVALID_AUDIO_ID, Hub.PlaySoundSequence(new List<string>(), false));
        Assert.Equal(AudioHub.INVALID_AUDIO_ID, Hub.PlaySoundSequence((List<string>?)null, false));
        int id = Hub.PlaySoundSequence(new List<string> { Blip, Click, Blip }, false);
        Assert.Equal(1, id);

        var starts = new List<(float Time, string Path)>();
        string last = "";
        for (int frame = 0; frame < 20; frame++)
        {
            // Listening comes before the step, so frame 0 shows what the call itself started. At
            // most one sound may be heard at a time, and a silent frame clears the last path, so a
            // repeat of the same clip would count as a new start.
            var heard = Heard();
            Assert.True(heard.Count <= 1);
            string now = heard.Count == 1 ? heard[0] : "";
            if (now != last && now != "")
            {
                starts.Add((frame * 0.125f, now));
            }
            last = now;
            _world.Runtime.Step(0.125f);
        }
        // each starts one frame after the one before it ended
        Assert.Equal(new[] { (0f, Blip), (0.625f, Click), (1f, Blip) }, starts);
        Assert.Equal(0, Hub.SequenceCount);
        Assert.Equal(2, Hub.PlaySoundSequence(new List<string> { Click }, false));
    }

    /// <summary>
    /// The loop flag applies to the last sound, not to the list: Click plays once and Blip then
    /// repeats, so the sequence stays counted until it is stopped. Stopping it again by the same id
    /// does nothing.
    /// </summary>
    [Fact]
    public void A_looping_sequence_repeats_its_last_sound_until_stopped()
    {
        int id = Hub.PlaySoundSequence(new List<string> { Click, Blip }, true);
        _world.Run(3f);
        Assert.Equal(new[] { Blip }, Heard());
        Assert.Equal(1, Hub.SequenceCount);

        Hub.StopSoundSequence(id);
        _world.Run(0.25f);
        Assert.Empty(Heard());
        Assert.Equal(0, Hub.SequenceCount);
        Assert.Equal(0, References(Blip));
        Hub.StopSoundSequence(id);
    }

    /// <summary>
    /// Click ends at 0.25 s and Music starts a frame later, at 0.5 s, so after 1 s the sequence is
    /// well inside its second sound. Blip must not follow when that sound is stopped.
    /// </summary>
    [Fact]
    public void Stopping_a_sequence_in_its_second_sound_plays_nothing_further()
    {
        int id = Hub.PlaySoundSequence(new List<string> { Click, Music, Blip }, false);
        _world.Run(1f);
        Assert.Equal(new[] { Music }, Heard());
        Hub.StopSoundSequence(id);
        _world.Run(2f);
        Assert.Empty(Heard());
        Assert.Equal(0, Hub.SequenceCount);
    }

    /// <summary>
    /// The first path is refused in the call itself, the second in the first frame and the third in
    /// the next, after which the sequence is gone. A refusal therefore cannot hold a sequence up,
    /// and no clip stays referenced.
    /// </summary>
    [Fact]
    public void A_sequence_whose_sounds_are_refused_skips_one_path_a_frame_and_finishes_silently()
    {
        Hub.BlockSoundTime = 10f;
        Hub.PlaySoundSequence(new List<string> { Click, Blip, Music }, false);
        _world.Runtime.Step(0.125f);
        Assert.Equal(1, Hub.SequenceCount);
        _world.Runtime.Step(0.125f);
        Assert.Equal(0, Hub.SequenceCount);
        Assert.Equal(0, References(Click) + References(Blip) + References(Music));
    }

    /// <summary>
    /// Without focus the channel is not judged to have ended: it still counts as playing after 1 s,
    /// though its clip lasts 0.25 s. The first frame with focus releases it.
    /// </summary>
    [Fact]
    public void A_sound_that_ends_in_the_background_is_released_once_the_game_has_focus_again()
    {
        int id = Hub.PlaySound(Click, false, -1f, 0f);
        _world.Runtime.SetFocus(false);
        _world.Run(1f);
        Assert.True(Hub.GetSoundAudio(id)!.Playing);

        _world.Runtime.SetFocus(true);
        _world.Run(0.25f);
        Assert.Null(Hub.GetSoundAudio(id));
        Assert.Equal(0, References(Click));
    }

    /// <summary>
    /// Pausing is separate from the mute switch, which stays off, and keeps the channels. Blip
    /// stops at 0.25 s of its 0.5 s, so after the resume it lasts two more frames of 0.125 s; the 2
    /// s in between do not count.
    /// </summary>
    [Fact]
    public void Paused_sounds_are_kept_and_go_on_where_they_were()
    {
        int id = Hub.PlaySound(Blip, false, -1f, 0f);
        _world.Run(0.25f);
        Hub.PauseAllAudios();
        _world.Run(2f);
        var sound = Hub.GetSoundAudio(id)!;
        Assert.Equal(0.25f, sound.AudioSource!.time);
        Assert.False(Hub.SoundPaused);

        Hub.ResumeAllAudios();
        _world.Run(0.125f, 0.125f);
        Assert.NotNull(Hub.GetSoundAudio(id));
        _world.Run(0.125f, 0.125f);
        Assert.Null(Hub.GetSoundAudio(id));
    }

    /// <summary>
    /// The id is valid even though the clip cannot be loaded, so a valid id does not prove that
    /// something is heard. The failure goes to the log, and a missing music still pushes out the
    /// one before it.
    /// </summary>
    [Fact]
    public void A_missing_clip_is_logged_and_plays_nothing_and_its_channel_goes_at_the_next_frame()
    {
        int music = Hub.PlayMusic(Music, true, 0f);
        _world.Run(0.25f);
        int sound = Hub.PlaySound(Missing, false, -1f, 0f);
        int missingMusic = Hub.PlayMusic(Missing, true, 0f);

        Assert.True(AudioHub.IsValidAudioId(sound));
        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "LoadResource fail: " + Missing);
        // Long enough for the 1 s fade-out of the earlier music, with a frame to spare.
        _world.Run(1.25f);
        Assert.Null(Hub.GetSoundAudio(sound));
        Assert.Null(Hub.GetMusicAudio(missingMusic));
        // the music before it has faded out all the same
        Assert.Null(Hub.GetMusicAudio(music));
        Assert.Empty(Heard());
        Assert.Equal(0, References(Music));
    }

    [Fact]
    public void A_scene_load_releases_at_once_every_channel_that_has_run_and_keeps_the_newer_ones()
    {
        int music = Hub.PlayMusic(Music, true, 1f);
        int sound = Hub.PlaySound(Blip, true, -1f, 0f);
        Hub.PlaySoundSequence(new List<string> { Click, Click }, false);
        _world.Run(0.25f);
        // Started after the last step, so it has not been through a frame when the scene loads.
        // This is what spares it, and lets a sound be started just ahead of a load.
        int fresh = Hub.PlaySound(Other, true, -1f, 0f);

        // No frame is stepped before the checks: the channels and their references go within this
        // call, the music without its fade-out, and the sequence is forgotten as well.
        _world.Runtime.Scene.NotifySceneLoaded();

        Assert.Null(Hub.GetMusicAudio(music));
        Assert.Null(Hub.GetSoundAudio(sound));
        Assert.NotNull(Hub.GetSoundAudio(fresh));
        Assert.Equal(0, Hub.SequenceCount);
        Assert.Equal(0, References(Music) + References(Blip) + References(Click));
        _world.Run(0.25f);
        Assert.Equal(new[] { Other }, Heard());
        Assert.True(Hub.sceneObject.IsAlive);
    }

    /// <summary>
    /// A sound given a transform gets its source on that object and is fully spatial, with a blend
    /// of 1. A sound without one plays flat on the hub, with a blend of 0.
    /// </summary>
    [Fact]
    public void Sources_away_from_the_hub_are_heard_from_their_place_and_take_their_pitch()
    {
        var place = new Engine.Scene.SceneObject("speaker");
        int id = Hub.InnerPlaySound(Click, ResourceMgr.LoadAudioClip(Click), 1f, true, place.Transform, 1.5f, -1f, 0f);
        var sound = Hub.GetSoundAudio(id)!;
        sound.SetAudioSource3DMinMaxDistance(2f, 20f);

        Assert.Same(place, sound.AudioSource!.SceneObject);
        Assert.Equal((1f, 1.5f, 2f, 20f), (sound.AudioSource.spatialBlend, sound.AudioSource.pitch, sound.AudioSource.minDistance, sound.AudioSource.maxDistance));
        Assert.Equal(0f, Hub.GetSoundAudio(Hub.PlaySound(Blip, false, -1f, 0f))!.AudioSource!.spatialBlend);
    }
}
