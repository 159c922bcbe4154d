/*
 * Plays engine clips through raylib's audio device, which TryOpen starts. CreateVoice decodes a
 * clip the first time it is asked for, keeps the result in the clip's DeviceHandle and in a list,
 * and hands out a voice wrapping an alias of that sound. Voices stay listed until released, so
 * Dispose can free what is left in the order raylib needs: aliases, then sounds, then the device.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop's sound card through Raylib: each clip is decoded once into a sound, and each playing source gets
/// an alias of it (its own volume, pitch and position in the clip). The engine decides when sounds start, wrap
/// and end; this device only carries that out.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<ClipSound> _sounds = new();
    private readonly List<RaylibVoice> _voices = new();
    private bool _open = true;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the default output; null (with the reason) on a machine without one.</summary>
    public static RaylibAudioDevice? TryOpen(out string why)
    {
        why = "";
        try
        {
            Raylib.InitAudioDevice();
            // InitAudioDevice returns no result, so success has to be asked for separately.
            if (Raylib.IsAudioDeviceReady())
            {
                return new RaylibAudioDevice();
            }
            why = "the sound output did not start";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = ex.Message;
        }
        return null;
    }

    /// <summary>
    /// Gives null once the device is disposed or when the clip cannot be decoded, so callers have
    /// to cope with having no voice.
    /// </summary>
    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!_open)
        {
            return null;
        }
        var sound = SoundOf(clip);
        if (sound is null)
        {
            return null;
        }
        var voice = new RaylibVoice(this, Raylib.LoadSoundAlias(sound.Value));
        _voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        // sources may keep their voices: free them here, so a later release does nothing
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            // Release takes the voice out of _voices; going from the end down, that removal never
            // shifts an entry still to be visited.
            _voices[i].Release();
        }
        // Aliases share their sound's sample data, so sounds are unloaded only after the voices
        // are gone.
        foreach (var s in _sounds)
        {
            if (s.Ok)
            {
                Raylib.UnloadSound(s.Sound);
            }
            // Without this the clip would go on holding a handle to an unloaded sound.
            s.Clip.DeviceHandle = null;
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Sound? SoundOf(AudioClip clip)
    {
        // A handle made by another device fails the owner check, and the clip is decoded afresh
        // for this one.
        if (clip.DeviceHandle is ClipSound known && ReferenceEquals(known.Owner, this))
        {
            return known.Ok ? known.Sound : null;
        }
        // Raylib picks its decoder by file extension; an unknown format gives an empty one and
        // skips decoding.
        string type = clip.Format switch
        {
            AudioFormat.Wav => ".wav",
            AudioFormat.Ogg => ".ogg",
            AudioFormat.Mp3 => ".mp3",
            _ => "",
        };
        var entry = new ClipSound(this, clip);
        if (type.Length > 0 && clip.Bytes.Length > 0)
        {
            var wave = Raylib.LoadWaveFromMemory(type, clip.Bytes);
            if (wave.SampleCount > 0 && wave.SampleRate > 0)
            {
                // Decoded facts are filled in only when the clip has no length yet, so a known
                // length is kept.
                if (clip.length <= 0f)
                {
                    clip.SetDecodedInfo((int)wave.SampleRate, (int)wave.Channels, wave.SampleCount);
                }
                entry.Sound = Raylib.LoadSoundFromWave(wave);
                entry.Ok = true;
            }
            // The sound has its own copy of the samples by now, so the wave can go.
            Raylib.UnloadWave(wave);
        }
        if (!entry.Ok)
        {
            EngineLog.Warning($"sound '{clip.Path}' cannot be decoded; it plays silently");
        }
        // Failures are stored too, so a bad clip is decoded and warned about only once per device.
        clip.DeviceHandle = entry;
        _sounds.Add(entry);
        return entry.Ok ? entry.Sound : null;
    }

    private sealed class ClipSound
    {
        public ClipSound(RaylibAudioDevice owner, AudioClip clip)
        {
            Owner = owner;
            Clip = clip;
        }

        public RaylibAudioDevice Owner { get; }

        public AudioClip Clip { get; }

        /// <summary>
        /// Holds a loaded sound only while Ok is true.
        /// </summary>
        public Sound Sound;

        public bool Ok;
    }

    private sealed class RaylibVoice : IAudioVoice
    {
        private readonly RaylibAudioDevice _device;
        private readonly Sound _sound;
        /// <summary>
        /// Once set, the other methods do nothing, which keeps a source that still holds the voice
        /// from reaching a freed alias.
        /// </summary>
        private bool _released;

        public RaylibVoice(RaylibAudioDevice device, Sound sound)
        {
            _device = device;
            _sound = sound;
        }

        public void Play()
        {
            if (!_released)
            {
                Raylib.PlaySound(_sound);
            }
        }

        public void Pause()
        {
            if (!_released)
            {
                Raylib.PauseSound(_sound);
            }
        }

        public void Resume()
        {
            if (!_released)
            {
                Raylib.ResumeSound(_sound);
            }
        }

        public void Stop()
        {
            if (!_released)
            {
                Raylib.StopSound(_sound);
            }
        }

        public void SetVolume(float volume)
        {
            if (!_released)
            {
                Raylib.SetSoundVolume(_sound, volume);
            }
        }

        public void SetPitch(float pitch)
        {
            if (!_released)
            {
                // The floor keeps the pitch above zero: 0 or -1 is passed on as 0.01.
                Raylib.SetSoundPitch(_sound, Math.Max(pitch, 0.01f));
            }
        }

        public void Release()
        {
            if (_released)
            {
                return;
            }
            // Set first, so a repeated call returns early and the alias is unloaded once; playback
            // stops before its buffer is freed.
            _released = true;
            _device._voices.Remove(this);
            Raylib.StopSound(_sound);
            Raylib.UnloadSoundAlias(_sound);
        }
    }
}
