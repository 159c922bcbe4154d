using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Scene;
using Plinthar.Hub.Resource;

namespace Plinthar.Hub.Audio;

/// <summary>
/// One playing clip on an audio source of its own: it has its own volume, fades linearly in real (unscaled) time
/// towards a target, stops itself once a stop fade reaches silence, and reports whether it still plays. The audio hub
/// creates, steps and releases it.
/// </summary>
public class MyAudio
{
    private static int _audioIdInc;

    private float _volume;
    private float _targetVolume;
    private float _initTargetVolume;
    private float _tempFadeSeconds;
    private float _fadeInterpolater;
    private float _onFadeStartVolume;
    private readonly AudioType _audioType;
    private readonly AudioClip? _initClip;
    private readonly SceneObject _sourceTransform;

    public MyAudio(string path, AudioType audioType, AudioClip? clip, bool loop, float volume, float fadeInSeconds, float fadeOutSeconds, Transform? sourceTransform)
    {
        AudioClipPath = path;
        _sourceTransform = sourceTransform is not null ? sourceTransform.SceneObject : AudioHub.Instance.sceneObject;
        _tempFadeSeconds = -1f;
        Loop = loop;
        _audioType = audioType;
        _initClip = clip;
        _targetVolume = _initTargetVolume = volume;
        AudioID = _audioIdInc;
        _audioIdInc++;
        Playing = false;
        Paused = false;
        Activated = false;
        FadeInSeconds = fadeInSeconds;
        FadeOutSeconds = fadeOutSeconds;
        _volume = 0f;
        CreateAudioSource(clip, loop);
        Play(_initTargetVolume);
    }

    public string AudioClipPath { get; }

    public int AudioID { get; }

    public AudioSource? AudioSource { get; set; }

    public bool Loop { get; }

    public float FadeInSeconds { get; }

    public float FadeOutSeconds { get; set; }

    public bool Playing { get; set; }

    public bool Paused { get; set; }

    public bool Stopping { get; set; }

    public bool Activated { get; set; }

    /// <summary>The channel's own volume, before the hub's volumes.</summary>
    public float Volume => _volume;

    /// <summary>Where the current fade goes.</summary>
    public float TargetVolume => _targetVolume;

    public void CreateAudioSource(AudioClip? clip, bool loop)
    {
        var source = _sourceTransform.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.loop = loop;
        source.volume = 0f;
        if (!ReferenceEquals(_sourceTransform, AudioHub.Instance.sceneObject))
        {
            // heard from its place in the world
            source.spatialBlend = 1f;
        }
        AudioSource = source;
    }

    public void Play() => Play(_initTargetVolume);

    public void Play(float volume)
    {
        if (!Component.IsLive(AudioSource))
        {
            CreateAudioSource(_initClip, Loop);
        }
        AudioSource!.Play();
        Playing = true;
        _targetVolume = volume;
        _fadeInterpolater = 0f;
        _onFadeStartVolume = _volume;
    }

    public void Stop()
    {
        _targetVolume = 0f;
        Stopping = true;
        _fadeInterpolater = 0f;
        _onFadeStartVolume = _volume;
    }

    public void Pause()
    {
        AudioSource?.Pause();
        Paused = true;
    }

    public void Resume()
    {
        AudioSource?.UnPause();
        Paused = false;
    }

    public void SetPitch(float _pitch)
    {
        if (AudioSource is not null)
        {
            AudioSource.pitch = _pitch;
        }
    }

    /// <summary>Fades to the volume with the channel's own lengths: the fade-in length upwards, the fade-out length otherwise.</summary>
    public void SetVolume(float volume)
    {
        float fade = volume > _targetVolume ? FadeInSeconds : FadeOutSeconds;
        BeginFade(volume, fade, _volume);
    }

    public void SetVolume(float volume, float fadeSeconds) => BeginFade(volume, fadeSeconds, _volume);

    public void SetVolume(float volume, float fadeSeconds, float startVolume) => BeginFade(volume, fadeSeconds, startVolume);

    public void SetAudioSource3DMinDistance(float min)
    {
        if (AudioSource is not null)
        {
            AudioSource.minDistance = min;
        }
    }

    public void SetAudioSource3DMaxDistance(float max)
    {
        if (AudioSource is not null)
        {
            AudioSource.maxDistance = max;
        }
    }

    public void SetAudioSource3DMinMaxDistance(float min, float max)
    {
        SetAudioSource3DMinDistance(min);
        SetAudioSource3DMaxDistance(max);
    }

    /// <summary>The per-frame step: advances the fade, hands the source its volume, ends a finished stop fade.</summary>
    public void Update()
    {
        var source = AudioSource;
        if (!Component.IsLive(source))
        {
            return;
        }
        Activated = true;
        if (_volume == _targetVolume)
        {
            if (_tempFadeSeconds != -1f)
            {
                _tempFadeSeconds = -1f;
            }
        }
        else
        {
            _fadeInterpolater += EngineRuntime.Current.Time.UnscaledDeltaTime;
            float length = _tempFadeSeconds != -1f ? _tempFadeSeconds : _volume > _targetVolume ? FadeOutSeconds : FadeInSeconds;
            float t = length > 0f ? Math.Clamp(_fadeInterpolater / length, 0f, 1f) : 1f;
            // the last step lands on the target itself: start + (target - start) * 1 can miss it by a float step
            _volume = t >= 1f ? _targetVolume : _onFadeStartVolume + (_targetVolume - _onFadeStartVolume) * t;
        }
        var hub = AudioHub.Instance;
        float typeVolume = _audioType == AudioType.AudioTypeSound ? hub.VolumeOfSound : hub.VolumeOfMusic;
        source!.volume = _volume * typeVolume * hub.VolumeGlobal;
        if (_volume == 0f && Stopping)
        {
            source.Stop();
            Playing = false;
            Paused = false;
            Stopping = false;
        }
        // in the background the system may silence sources: that is not the end of the clip
        if (source.isPlaying != Playing && Application.isFocused)
        {
            Playing = source.isPlaying;
        }
    }

    /// <summary>Gives back the clip reference the play request took and removes the audio source.</summary>
    public void Release()
    {
        if (_initClip is not null)
        {
            ResourceMgr.Unload(AudioClipPath, 1);
        }
        if (AudioSource is not null)
        {
            AudioSource.Stop();
            Component.Destroy(AudioSource);
            AudioSource = null;
        }
    }

    private void BeginFade(float volume, float fadeSeconds, float startVolume)
    {
        _fadeInterpolater = 0f;
        _onFadeStartVolume = startVolume;
        _targetVolume = Math.Clamp(volume, 0f, 1f);
        _tempFadeSeconds = fadeSeconds;
    }
}
