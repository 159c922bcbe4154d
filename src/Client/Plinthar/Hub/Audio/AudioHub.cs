/*
 * Turns play requests into MyAudio channels and carries each channel through to its release. A
 * request loads a clip and either hands that reference to a new channel or, when it is refused or
 * answered by a running channel, gives it back. Stopping only starts a channel's fade to silence;
 * the frame pass in Update steps the channels, then removes and releases those that have ended.
 * Sequences and shared loops sit on top of the same sound requests, so mute and blocking apply to
 * them too. A scene load skips the fades and releases every channel that has been stepped at least
 * once.
 */
using Engine;
using Engine.Assets;
using Engine.Scene;
using Plinthar.Core;
using Plinthar.Hub.Resource;

namespace Plinthar.Hub.Audio;

/// <summary>
/// Plays the game's music and sounds, each clip on a channel of its own (<see cref="MyAudio"/>) kept in one of two
/// tables by audio id; advances them every frame and releases the finished ones. Sounds pass a global throttle and a
/// blocking window on game time; fades run on real time. The two mute switches are kept in the preferences store, so
/// a player's choice holds at the next start.
/// </summary>
public partial class AudioHub : SingletonComponent<AudioHub>
{
    public const string TAG = "[AudioHub]";
    public const int INVALID_AUDIO_ID = -1;

    /// <summary>The preferences keys of the mute switches (1 muted, 0 or absent not).</summary>
    public const string MusicPausedKey = "AudioHub.MusicPaused";
    public const string SoundPausedKey = "AudioHub.SoundPaused";

    /// <summary>
    /// Each channel step multiplies the channel's own volume by the volume of its type and by this
    /// one: 0.5 * 0.8 * 1 gives the source 0.4.
    /// </summary>
    private float _volumeGlobal = 1f;
    private float _volumeOfMusic = 1f;
    private float _volumeOfSoundSound = 1f;
    private Dictionary<int, MyAudio> _musicAudioDict = new();
    private Dictionary<int, MyAudio> _soundAudioDict = new();
    /// <summary>
    /// Keyed by sequence ids, which come from a counter of their own: a sequence id is no audio id
    /// and must not be passed to StopSoundById.
    /// </summary>
    private Dictionary<int, SoundSequence> _soundSequenceDict = new();
    private bool _musicPaused;
    private bool _soundPaused;
    /// <summary>
    /// Game time at which the last new sound channel was made, whatever its path. Refused and
    /// reused requests leave it alone.
    /// </summary>
    private float _lastPlaySoundTime;

    /// <summary>Seconds of game time during which new sounds are refused; counts down every frame.</summary>
    public float BlockSoundTime;

    private int _soundSequenceId;
    /// <summary>
    /// One record per path while the loop has users; the ordinal comparer makes paths that differ
    /// only in case separate loops.
    /// </summary>
    private readonly Dictionary<string, SoundShared> _soundShared = new(StringComparer.Ordinal);

    // scratch lists of the per-frame passes and the scene-load clean-up, reused so no pass allocates
    private readonly List<int> _finishedIds = new(16);
    private readonly List<int> _snapshotIds = new(16);
    private Action? _onSceneLoaded;

    /// <summary>A looping sound shared by several users: its channel and how many users it has.</summary>
    public class SoundShared
    {
        public int AudioId = INVALID_AUDIO_ID;
        public int Count;
    }

    public float VolumeGlobal => _volumeGlobal;

    public float VolumeOfMusic => _volumeOfMusic;

    public float VolumeOfSound => _volumeOfSoundSound;

    /// <summary>
    /// When true, a request for a clip that already has a music channel returns that channel's id;
    /// when false, each request replaces the current music with a new channel.
    /// </summary>
    public bool EnableDuplicateMusic { get; set; }

    /// <summary>
    /// When true, a sound request whose clip is already on a channel returns that channel's id, and
    /// the throttle is not consulted.
    /// </summary>
    public bool EnableDuplicateSounds { get; set; }

    /// <summary>The hub's own scene object, which carries the non-spatial sources.</summary>
    public SceneObject sceneObject => SceneObject;

    /// <summary>Writing true pauses every music (also music started later), false resumes them; kept for the next start.</summary>
    public bool MusicPaused
    {
        get => _musicPaused;
        set
        {
            if (value)
            {
                // PauseAllMusics and ResumeAllMusics set the flag themselves but save nothing, so
                // a direct call to them holds for this run only, while this setter also stores the
                // choice.
                PauseAllMusics();
            }
            else
            {
                ResumeAllMusics();
            }
            SavePaused(MusicPausedKey, value);
        }
    }

    /// <summary>Writing true stops every sound and refuses new ones until cleared; kept for the next start.</summary>
    public bool SoundPaused
    {
        get => _soundPaused;
        set
        {
            _soundPaused = value;
            if (value)
            {
                StopAllSounds();
            }
            SavePaused(SoundPausedKey, value);
        }
    }

    protected override void InitFirst()
    {
        _musicAudioDict = new Dictionary<int, MyAudio>();
        _soundAudioDict = new Dictionary<int, MyAudio>();
        _soundSequenceDict = new Dictionary<int, SoundSequence>();
        EnableDuplicateMusic = false;
        EnableDuplicateSounds = false;
        SceneObject.Runtime.Scene.MarkPersistent(SceneObject);
        var preferences = SceneObject.Runtime.Preferences;
        // The fields are set directly because the property setters would write the values just
        // read straight back to the preferences.
        _musicPaused = preferences.GetInt(MusicPausedKey, 0) != 0;
        _soundPaused = preferences.GetInt(SoundPausedKey, 0) != 0;
    }

    protected override void OnEnable()
    {
        // One delegate is kept and reused, so OnDisable removes the same handler that OnEnable
        // added.
        _onSceneLoaded ??= OnSceneLoaded;
        SceneObject.Runtime.Scene.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (_onSceneLoaded is not null)
        {
            SceneObject.Runtime.Scene.SceneLoaded -= _onSceneLoaded;
        }
    }

    /// <summary>
    /// Audio ids count up from 0, so 0 is a real channel and only negative values mean none.
    /// </summary>
    public static bool IsValidAudioId(int audioId) => audioId >= 0;

    public int PlayMusic(string path, bool loop, float fadeInSeconds)
    {
        var clip = ResourceMgr.LoadAudioClip(path);
        // The -1 for the current music's fade leaves each running track its own fade-out length;
        // the new track gets a fade-out of 1 second.
        return InnerPlayMusic(path, clip, VolumeOfMusic, loop, false, fadeInSeconds, 1f, -1f, null);
    }

    public int InnerPlayMusic(string path, AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicFadeOutSeconds, Transform? sourceTransform)
    {
        if (clip is null)
        {
            UtilsLog.E(TAG + "Clip是null,无法播放音乐");
        }
        if (EnableDuplicateMusic)
        {
            foreach (var (id, audio) in _musicAudioDict)
            {
                if (clip is not null && audio.AudioSource is { } source && ReferenceEquals(source.clip, clip))
                {
                    // The load behind this request took a reference of its own, while the running
                    // channel already holds the one it will release.
                    GiveBack(path, clip);
                    return id;
                }
            }
        }
        // This must come before the new channel enters the table, or the new music would be
        // stopped as well. The old tracks stay in the table while they fade out, so they overlap
        // with the new one's fade-in.
        StopAllMusics(currentMusicFadeOutSeconds);
        var music = new MyAudio(path, AudioType.AudioTypeMusic, clip, loop, volume, fadeInSeconds, fadeOutSeconds, sourceTransform);
        _musicAudioDict[music.AudioID] = music;
        // Music started during a pause still gets a channel and an id; it is held at once and
        // ResumeAllMusics lets it go on.
        if (MusicPaused)
        {
            music.Pause();
        }
        return music.AudioID;
    }

    public int PlaySound(string path, bool loop, float freeTime, float fadeInSeconds)
    {
        var clip = ResourceMgr.LoadAudioClip(path);
        return InnerPlaySound(path, clip, VolumeOfSound, loop, null, 1f, freeTime, fadeInSeconds);
    }

    public int InnerPlaySound(string path, AudioClip? clip, float volume, bool loop, Transform? sourceTransform, float pitch, float freeTime, float fadeInSeconds)
    {
        if (clip is null)
        {
            UtilsLog.E(TAG + "Clip是null,无法播放音乐");
        }
        // a refused or answered request gives back the reference its load took; only a new channel keeps one
        if (SoundPaused || BlockSoundTime > 0f)
        {
            GiveBack(path, clip);
            return INVALID_AUDIO_ID;
        }
        if (EnableDuplicateSounds)
        {
            foreach (var (id, audio) in _soundAudioDict)
            {
                if (clip is not null && audio.AudioSource is { } source && ReferenceEquals(source.clip, clip))
                {
                    GiveBack(path, clip);
                    return id;
                }
            }
        }
        float now = Time.time;
        // With freeTime 0.1 and the last sound at 10.0, a request at 10.05 is refused and one at
        // 10.2 plays. A negative freeTime always passes, which is how sequences and shared loops
        // avoid the throttle.
        if (now - _lastPlaySoundTime < freeTime)
        {
            GiveBack(path, clip);
            return INVALID_AUDIO_ID;
        }
        _lastPlaySoundTime = now;
        var sound = new MyAudio(path, AudioType.AudioTypeSound, clip, loop, volume, fadeInSeconds, 0f, sourceTransform);
        sound.SetPitch(pitch);
        _soundAudioDict[sound.AudioID] = sound;
        return sound.AudioID;
    }

    public int PlaySoundSequence(List<string>? audios, bool loop)
    {
        if (audios is null || audios.Count == 0)
        {
            return INVALID_AUDIO_ID;
        }
        _soundSequenceId++;
        // The list is copied because the sequence removes each path as it plays it. Its
        // constructor already requests the first sound, so that one starts within this call.
        var sequence = new SoundSequence(_soundSequenceId, new List<string>(audios), loop);
        _soundSequenceDict[sequence.ID] = sequence;
        return sequence.ID;
    }

    public void StopSoundSequence(int id)
    {
        if (_soundSequenceDict.TryGetValue(id, out var sequence))
        {
            // Stopping empties the sequence, which makes it finished; the next Update takes it out
            // of the table.
            sequence.Stop();
        }
    }

    /// <summary>
    /// Counts users per path: three calls give one channel and a count of 3, two stops leave it
    /// playing, and the third ends it.
    /// </summary>
    public void PlaySoundShared(string audioName)
    {
        if (!_soundShared.TryGetValue(audioName, out var shared))
        {
            shared = new SoundShared();
            _soundShared[audioName] = shared;
        }
        // a loop refused earlier (sounds paused or blocked), or stopped since, starts again for its users
        if (shared.Count == 0 || !IsValidAudioId(shared.AudioId) || !_soundAudioDict.ContainsKey(shared.AudioId))
        {
            shared.AudioId = PlaySound(audioName, true, -1f, 0f);
        }
        // Counted even when the hub refused the sound, so each call needs its matching
        // StopSoundShared.
        shared.Count++;
    }

    public void StopSoundShared(string audioName)
    {
        if (!_soundShared.TryGetValue(audioName, out var shared))
        {
            return;
        }
        shared.Count--;
        if (shared.Count <= 0)
        {
            // After a refused start the id is -1, which StopSoundById ignores.
            StopSoundById(shared.AudioId);
            _soundShared.Remove(audioName);
        }
    }

    public void StopSoundById(int soundId)
    {
        if (soundId < 0)
        {
            return;
        }
        if (_soundAudioDict.TryGetValue(soundId, out var sound))
        {
            sound.Stop();
        }
    }

    public void StopAllMusics(float fadeOutSeconds)
    {
        foreach (var music in _musicAudioDict.Values)
        {
            // Zero or a negative value keeps each track's own fade-out length.
            if (fadeOutSeconds > 0f)
            {
                music.FadeOutSeconds = fadeOutSeconds;
            }
            music.Stop();
        }
    }

    public void StopAllSounds()
    {
        foreach (var sound in _soundAudioDict.Values)
        {
            sound.Stop();
        }
        // A sequence left in the table would start its next path once its current channel had
        // stopped. The shared loops keep their user counts, and their next PlaySoundShared call
        // starts them again.
        _soundSequenceDict.Clear();
    }

    public void StopAllAudios(float fadeOutSeconds)
    {
        StopAllMusics(fadeOutSeconds);
        StopAllSounds();
    }

    public void PauseAllMusics()
    {
        foreach (var music in _musicAudioDict.Values)
        {
            music.Pause();
        }
        _musicPaused = true;
    }

    public void ResumeAllMusics()
    {
        foreach (var music in _musicAudioDict.Values)
        {
            music.Resume();
        }
        _musicPaused = false;
    }

    /// <summary>
    /// Holds only the channels that exist now and leaves the SoundPaused flag alone, so sounds
    /// requested later still play.
    /// </summary>
    public void PauseAllSounds()
    {
        foreach (var sound in _soundAudioDict.Values)
        {
            sound.Pause();
        }
    }

    public void ResumeAllSounds()
    {
        foreach (var sound in _soundAudioDict.Values)
        {
            sound.Resume();
        }
    }

    public void PauseAllAudios()
    {
        PauseAllMusics();
        PauseAllSounds();
    }

    public void ResumeAllAudios()
    {
        ResumeAllMusics();
        ResumeAllSounds();
    }

    /// <summary>Steps each music channel, answering true at the first that plays.</summary>
    public bool IsAnyMusicPlaying()
    {
        foreach (var music in _musicAudioDict.Values)
        {
            // The step refreshes Playing from the source before it is read. It is the same step
            // the frame pass makes, so it also moves the fade on.
            music.Update();
            if (music.Playing)
            {
                return true;
            }
        }
        return false;
    }

    public MyAudio? GetMusicAudio(int audioID) => _musicAudioDict.GetValueOrDefault(audioID);

    public MyAudio? GetSoundAudio(int audioID) => _soundAudioDict.GetValueOrDefault(audioID);

    /// <summary>
    /// Both kinds of channel draw their ids from one counter, so an id is never in both tables.
    /// </summary>
    public MyAudio? GetMusicOrSoundAudio(int audioID) => GetMusicAudio(audioID) ?? GetSoundAudio(audioID);

    /// <summary>The channels of both tables, for the frame benchmark and diagnostics.</summary>
    public int ChannelCount => _musicAudioDict.Count + _soundAudioDict.Count;

    public int SequenceCount => _soundSequenceDict.Count;

    public void ClearAllNonPersistentSounds()
    {
        // What decides is whether a channel has been stepped: one started since the last frame
        // pass is not yet activated and stays.
        ReleaseActivated(_soundAudioDict);
        _soundSequenceDict.Clear();
    }

    public void ClearAllNonPersistentMusics() => ReleaseActivated(_musicAudioDict);

    protected override void Update()
    {
        _finishedIds.Clear();
        // Sequences run before the channels, so they see a clip's end as found in the previous
        // frame, and a sound they start now gets its first step in this same frame.
        foreach (var (id, sequence) in _soundSequenceDict)
        {
            sequence.Update();
            if (sequence.IsFinish)
            {
                _finishedIds.Add(id);
            }
        }
        for (int i = 0; i < _finishedIds.Count; i++)
        {
            _soundSequenceDict.Remove(_finishedIds[i]);
        }
        UpdateChannels(_musicAudioDict);
        UpdateChannels(_soundAudioDict);
        // Runs on below zero, and only a value above zero blocks; a window is therefore opened by
        // assigning its length, not by adding to the field.
        BlockSoundTime -= SceneObject.Runtime.Time.DeltaTime;
    }

    private void UpdateChannels(Dictionary<int, MyAudio> table)
    {
        _finishedIds.Clear();
        foreach (var (id, audio) in table)
        {
            audio.Update();
            // A paused channel may report that it is not playing, so the Paused test keeps it in
            // the table until it is resumed or its stop fade ends.
            if (!audio.Playing && !audio.Paused)
            {
                _finishedIds.Add(id);
            }
        }
        for (int i = 0; i < _finishedIds.Count; i++)
        {
            if (table.Remove(_finishedIds[i], out var audio))
            {
                audio.Release();
            }
        }
    }

    private void ReleaseActivated(Dictionary<int, MyAudio> table)
    {
        // The ids are copied first so that the table is not changed while it is being enumerated.
        _snapshotIds.Clear();
        foreach (var id in table.Keys)
        {
            _snapshotIds.Add(id);
        }
        for (int i = 0; i < _snapshotIds.Count; i++)
        {
            if (table.TryGetValue(_snapshotIds[i], out var audio) && audio.Activated)
            {
                audio.Release();
                table.Remove(_snapshotIds[i]);
            }
        }
    }

    private void OnSceneLoaded()
    {
        ClearAllNonPersistentSounds();
        ClearAllNonPersistentMusics();
    }

    /// <summary>
    /// Undoes the one reference taken by a load. A null clip means there is nothing to give back,
    /// the same rule MyAudio.Release follows.
    /// </summary>
    private static void GiveBack(string path, AudioClip? clip)
    {
        if (clip is not null)
        {
            ResourceMgr.Unload(path, 1);
        }
    }

    private void SavePaused(string key, bool value) => SceneObject.Runtime.Preferences.SetInt(key, value ? 1 : 0);
}
