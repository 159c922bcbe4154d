namespace Sdk.Vibrator;

/// <summary>The system vibrator service: plain, patterned and waveform vibration, and the raw call of "vibrate" "(J)V".</summary>
public sealed class AndroidVibrator
{
    private readonly AndroidBridge _bridge;

    internal AndroidVibrator(AndroidBridge bridge) => _bridge = bridge;

    public bool HasVibrator() => _bridge.VibratorHasVibrator();

    /// <summary>The raw method id of a method of the vibrator's class, or 0 when the class has none of that name and signature.</summary>
    public IntPtr GetMethodId(string name, string signature) => _bridge.VibratorMethodId(name, signature);

    /// <summary>The raw call of a void method with its argument slots.</summary>
    public void CallVoidMethod(IntPtr methodId, long[] args) => _bridge.VibratorRawCall(methodId, args);

    public void Vibrate(VibrationEffect effect) => _bridge.VibratorWaveform(effect);

    public void Vibrate(long[] pattern, int repeat) => _bridge.VibratorPattern(pattern, repeat);
}
