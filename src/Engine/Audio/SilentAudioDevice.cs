using Engine.Assets;

namespace Engine.Audio;

/// <summary>The device of a headless run or a machine without sound: nothing is heard, every source keeps its time.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static SilentAudioDevice Instance { get; } = new();

    public IAudioVoice? CreateVoice(AudioClip clip) => null;
}
