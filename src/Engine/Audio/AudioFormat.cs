namespace Engine.Audio;

/// <summary>The encoding of a sound file, told by its first bytes.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
}
