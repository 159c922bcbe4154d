namespace Plinthar.Hub.Audio;

/// <summary>Which of the hub's two tables a channel belongs to, and so which hub volume applies to it.</summary>
public enum AudioType
{
    AudioTypeMusic = 0,
    AudioTypeSound = 1,
}
