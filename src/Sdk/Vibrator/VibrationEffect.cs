namespace Sdk.Vibrator;

/// <summary>An amplitude waveform made by the system's VibrationEffect class.</summary>
public sealed class VibrationEffect
{
    internal VibrationEffect(long[] timings, int[] amplitudes, int repeat)
    {
        Timings = timings;
        Amplitudes = amplitudes;
        Repeat = repeat;
    }

    public IReadOnlyList<long> Timings { get; }

    public IReadOnlyList<int> Amplitudes { get; }

    public int Repeat { get; }
}
