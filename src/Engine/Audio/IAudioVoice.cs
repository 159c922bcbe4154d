namespace Engine.Audio;

/// <summary>One source's sound on the device.</summary>
public interface IAudioVoice
{
    /// <summary>Starts the clip from its beginning.</summary>
    void Play();

    void Pause();

    void Resume();

    void Stop();

    void SetVolume(float volume);

    void SetPitch(float pitch);

    /// <summary>Frees the voice; it is not used again.</summary>
    void Release();
}
