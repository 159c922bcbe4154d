using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Where sounds are heard: the desktop's audio device, or none. The engine keeps every source's time and state
/// itself; a device only plays what it is told, so a machine without sound behaves exactly like one with it.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A voice that plays a clip, or null when the device cannot play it (the source then stays silent).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}
