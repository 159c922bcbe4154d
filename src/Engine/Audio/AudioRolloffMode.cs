namespace Engine.Audio;

/// <summary>How a spatial source grows quieter with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>minDistance / distance past the minimum distance, held from the maximum distance on.</summary>
    Logarithmic,

    /// <summary>Full at the minimum distance, silent at the maximum, linear between.</summary>
    Linear,
}
