namespace Engine.Assets;

/// <summary>An encoded sound (WAV, OGG, MP3) that the audio device decodes.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public object? DeviceHandle { get; set; }
}
