using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// The mixer: runs the clock of every playing source once a frame (before the components' updates, in real
/// seconds) and, after them, hands each its volume for the active listener. Sounds are heard through
/// <see cref="Device"/>, silent until a desktop host sets its audio device.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly List<AudioSource> _sources = new(32);
    private readonly List<AudioListener> _listeners = new(2);
    private IAudioDevice _device = SilentAudioDevice.Instance;

    public IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? SilentAudioDevice.Instance;
    }

    /// <summary>The listener enabled last among the enabled ones, or null.</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[^1] : null;

    public int ListenerCount => _listeners.Count;

    /// <summary>The runtime's audio system, made and registered on first use.</summary>
    public static AudioSystem Of(EngineRuntime runtime)
    {
        var system = runtime.GetSystem<AudioSystem>();
        if (system is null)
        {
            system = new AudioSystem();
            runtime.AddSystem(system);
        }
        return system;
    }

    /// <summary>Sets the device of a runtime; a null device (none could be opened) means silent playback, said once in the log.</summary>
    public static void UseDevice(EngineRuntime runtime, IAudioDevice? device, string why = "")
    {
        if (device is null)
        {
            EngineLog.Info($"no audio device{(why.Length > 0 ? " (" + why + ")" : "")}: sounds play silently");
        }
        Of(runtime).Device = device ?? SilentAudioDevice.Instance;
    }

    public void EarlyUpdate(EngineRuntime runtime)
    {
        float dt = runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < _sources.Count; i++)
        {
            _sources[i].Advance(dt);
        }
    }

    public void PostLateUpdate(EngineRuntime runtime)
    {
        var listener = ActiveListener;
        int kept = 0;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.IsAlive || !s.Playing)
            {
                continue;
            }
            s.UpdateVolume(listener);
            _sources[kept++] = s;
        }
        // sources that stopped leave the list until they play again
        _sources.RemoveRange(kept, _sources.Count - kept);
    }

    internal void Track(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Untrack(AudioSource source) => _sources.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);
}
