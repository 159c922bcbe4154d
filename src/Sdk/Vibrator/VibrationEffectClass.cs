namespace Sdk.Vibrator;

/// <summary>The Java class "android.os.VibrationEffect" (API level 26 and above), as far as haptics use it.</summary>
public sealed class VibrationEffectClass
{
    private readonly AndroidBridge _bridge;

    internal VibrationEffectClass(AndroidBridge bridge) => _bridge = bridge;

    public VibrationEffect CreateWaveform(long[] timings, int[] amplitudes, int repeat)
    {
        if (timings.Length != amplitudes.Length)
        {
            throw new AndroidJavaException("java.lang.IllegalArgumentException: timing and amplitude arrays must be of equal length");
        }
        return new VibrationEffect((long[])timings.Clone(), (int[])amplitudes.Clone(), repeat);
    }
}
