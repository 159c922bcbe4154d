using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on its object. The engine keeps its state exactly, device or not: <see cref="time"/> runs in real
/// seconds times <see cref="pitch"/> while playing, a looping clip wraps round, another one stops at its end.
/// The heard volume is <see cref="volume"/> (0 when muted), times the distance roll-off from the active
/// <see cref="AudioListener"/> for the spatial share (<see cref="spatialBlend"/>) of the sound.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _time;
    private bool _playing;
    private bool _paused;
    private IAudioVoice? _voice;
    private float _sentVolume = -1f;
    private float _sentPitch = -1f;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            Stop();
            ReleaseVoice();
            _clip = value;
        }
    }

    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (and pitch); time runs this many times as fast. Negative values are not played backwards: 0 holds.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = Math.Max(0f, value);
    }

    public bool loop;

    public bool mute;

    public bool playOnAwake = true;

    /// <summary>0: heard the same everywhere; 1: fully by distance from the listener.</summary>
    public float spatialBlend;

    public float minDistance = 1f;

    public float maxDistance = 500f;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>True from <see cref="Play"/> until stopped or a clip that does not loop ends; false while paused.</summary>
    public bool isPlaying => _playing && !_paused;

    /// <summary>Seconds into the clip; setting it moves the position (within the clip).</summary>
    public float time
    {
        get => _time;
        set => _time = _clip is null ? 0f : Math.Clamp(value, 0f, _clip.length);
    }

    /// <summary>The volume heard now: volume, mute and roll-off together (what the device is given).</summary>
    public float EffectiveVolume { get; private set; }

    /// <summary>Plays the clip from its start (or from <see cref="time"/> after a pause); without a clip nothing happens.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }
        var system = AudioSystem.Of(SceneObject.Runtime);
        system.Track(this);
        _playing = true;
        _paused = false;
        _time = 0f;
        _voice ??= system.Device.CreateVoice(_clip);
        UpdateVolume(system.ActiveListener);
        _voice?.Play();
    }

    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            _voice?.Pause();
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            _voice?.Resume();
        }
    }

    public void Stop()
    {
        if (!_playing)
        {
            return;
        }
        _playing = false;
        _paused = false;
        _time = 0f;
        _voice?.Stop();
    }

    /// <summary>The roll-off factor for a distance, before the spatial blend.</summary>
    public float RolloffAt(float distance)
    {
        float min = Math.Max(minDistance, 1e-4f);
        float max = Math.Max(maxDistance, min);
        if (rolloffMode == AudioRolloffMode.Linear)
        {
            return max <= min ? (distance <= min ? 1f : 0f) : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        }
        return min / Math.Clamp(distance, min, max);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        ReleaseVoice();
        if (EngineRuntime.HasCurrent)
        {
            AudioSystem.Of(SceneObject.Runtime).Untrack(this);
        }
    }

    /// <summary>Runs the clock by one frame of real seconds; a clip at its end wraps (looping) or stops.</summary>
    internal void Advance(float seconds)
    {
        if (!_playing || _paused || _clip is null)
        {
            return;
        }
        _time += seconds * _pitch;
        float length = _clip.length;
        if (_time < length)
        {
            return;
        }
        if (loop && length > 0f)
        {
            _time %= length;
            // the device's sound is one pass of the clip: start it again at each wrap
            _voice?.Play();
            return;
        }
        Stop();
    }

    internal void UpdateVolume(AudioListener? listener)
    {
        float v = mute ? 0f : _volume;
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend > 0f && listener is not null && listener.IsAlive)
        {
            float d = Vector3.Distance(Transform.Position, listener.Transform.Position);
            v *= 1f - blend + blend * RolloffAt(d);
        }
        EffectiveVolume = v;
        if (_voice is null)
        {
            return;
        }
        if (v != _sentVolume)
        {
            _sentVolume = v;
            _voice.SetVolume(v);
        }
        if (_pitch != _sentPitch)
        {
            _sentPitch = _pitch;
            _voice.SetPitch(_pitch);
        }
    }

    internal bool Playing => _playing;

    private void ReleaseVoice()
    {
        _voice?.Release();
        _voice = null;
        _sentVolume = -1f;
        _sentPitch = -1f;
    }
}
