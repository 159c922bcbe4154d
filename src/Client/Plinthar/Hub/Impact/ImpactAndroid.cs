/*
 * Plays each haptic kind as a short pattern on the Android vibrator. The base class's Init calls
 * InitImplement, which reads the API level and fetches the vibrator and its method handle; before
 * that, and after DestroyImplement has dropped them, the vibrate calls return without effect.
 * DoImpact looks up a kind's timings and amplitudes and hands both to NativeVibrate, which picks
 * the waveform or the plain pattern by API level. A kind without a pattern gets a single vibration
 * through DefaultVibrate.
 */
using System.Globalization;
using Engine.Diagnostics;
using Sdk.Vibrator;

namespace Plinthar.Hub.Impact;

/// <summary>
/// The haptics adapter of Android: drives the system vibrator through the bridge to Java, with amplitude waveforms
/// above API level 25 and plain on/off patterns at 25 and below.
/// </summary>
public class ImpactAndroid : ImpactBase
{
    /// <summary>
    /// Durations are in milliseconds, as the vibrator takes them.
    /// </summary>
    public const long VibrateDurationLight = 20;
    public const long VibrateDurationMedium = 40;
    public const long VibrateDurationHeavy = 80;
    /// <summary>
    /// Amplitudes are on Android's scale, where 255 is the strongest and 0 in a waveform means off.
    /// </summary>
    public const int VibrateApdLight = 40;
    public const int VibrateApdMedium = 120;
    public const int VibrateAptHeavy = 255;

    private int _osVersion = -1;
    private AndroidBridge? _enginePlayer;
    private AndroidActivity? _currentActivity;
    private AndroidVibrator? _vibrator;
    private VibrationEffectClass? _vibrationEffectClass;
    private IntPtr _androidVibrateMethodRawClass;
    /// <summary>
    /// Argument array for the one-shot call, made once and refilled by DefaultVibrate on each use.
    /// </summary>
    private long[]? _androidVibrateMethodRawClassParameters;

    /// <summary>
    /// Each timing belongs to the amplitude at the same index in _amplitudes. Success reads as 0 ms
    /// off, 20 ms at 40, 20 ms off, 80 ms at 255, which is 120 ms in all.
    /// </summary>
    private readonly Dictionary<ImpactTypes, long[]> _patterns = new()
    {
        [ImpactTypes.Selection] = new[] { VibrateDurationLight },
        [ImpactTypes.Success] = new[] { 0, VibrateDurationLight, VibrateDurationLight, VibrateDurationHeavy },
        [ImpactTypes.Warning] = new[] { 0, VibrateDurationHeavy, VibrateDurationLight, VibrateDurationMedium },
        [ImpactTypes.Failure] = new[] { 0, VibrateDurationMedium, VibrateDurationLight, VibrateDurationMedium, VibrateDurationLight, VibrateDurationHeavy, VibrateDurationLight, VibrateDurationLight },
        [ImpactTypes.Light] = new[] { 0, VibrateDurationLight },
        [ImpactTypes.Medium] = new[] { 0, VibrateDurationMedium },
        [ImpactTypes.Heavy] = new[] { 0, VibrateDurationHeavy },
    };

    /// <summary>
    /// Needs the same keys as _patterns, since DoImpact indexes it without a check, and arrays of
    /// the same length, since Android rejects a waveform whose timings and amplitudes differ in
    /// count.
    /// </summary>
    private readonly Dictionary<ImpactTypes, int[]> _amplitudes = new()
    {
        [ImpactTypes.Selection] = new[] { VibrateApdLight },
        [ImpactTypes.Success] = new[] { 0, VibrateApdLight, 0, VibrateAptHeavy },
        [ImpactTypes.Warning] = new[] { 0, VibrateAptHeavy, 0, VibrateApdMedium },
        [ImpactTypes.Failure] = new[] { 0, VibrateApdMedium, 0, VibrateApdMedium, 0, VibrateAptHeavy, 0, VibrateApdLight },
        [ImpactTypes.Light] = new[] { 0, VibrateApdLight },
        [ImpactTypes.Medium] = new[] { 0, VibrateApdMedium },
        [ImpactTypes.Heavy] = new[] { 0, VibrateAptHeavy },
    };

    /// <summary>The API level read at initialisation; -1 before and after.</summary>
    public int OsVersion => _osVersion;

    public override void InitImplement()
    {
        try
        {
            _enginePlayer = AndroidBridge.Instance;
            _osVersion = ApiLevelOf(_enginePlayer.OperatingSystem);
            _currentActivity = _enginePlayer.GetCurrentActivity();
            _vibrator = _currentActivity.GetSystemService("vibrator");
            if (_vibrator is null)
            {
                // Thrown so that a missing service ends in the catch below like any other failure:
                // a warning, and haptics reported as unsupported.
                throw new AndroidJavaException("the activity has no vibrator service");
            }
            // The signature picks the overload that takes one long and returns nothing.
            _androidVibrateMethodRawClass = _vibrator.GetMethodId("vibrate", "(J)V");
            _androidVibrateMethodRawClassParameters = new long[1];
            // Android has VibrationEffect only from API level 26, so the class is not looked up
            // below that. An unreadable level is -1 and also takes the older path.
            _vibrationEffectClass = _osVersion > 25 ? _enginePlayer.FindClass(AndroidBridge.VibrationEffectClassName) : null;
            IsSupported = _vibrator.HasVibrator();
        }
        catch (Exception ex)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "cannot init haptics:{0}", ex.Message));
            // The exception goes no further, so Init still counts as done and does not try again
            // until Destroy has been called.
            IsSupported = false;
        }
    }

    public override void DestroyImplement()
    {
        _osVersion = -1;
        _enginePlayer = null;
        _currentActivity = null;
        _vibrator = null;
        _vibrationEffectClass = null;
        _androidVibrateMethodRawClass = IntPtr.Zero;
        _androidVibrateMethodRawClassParameters = null;
    }

    public override void DefaultVibrate(long milliseconds)
    {
        if (_vibrator is null || _androidVibrateMethodRawClass == IntPtr.Zero || _androidVibrateMethodRawClassParameters is null)
        {
            return;
        }
        // Here the length is honoured, unlike in the base class, where the platform decides it.
        _androidVibrateMethodRawClassParameters[0] = milliseconds;
        _vibrator.CallVoidMethod(_androidVibrateMethodRawClass, _androidVibrateMethodRawClassParameters);
    }

    /// <summary>
    /// Repeat is the index in the pattern to loop from, and -1 plays it once.
    /// </summary>
    public void NativeVibrate(long[] pattern, int[] amplitude, int repeat)
    {
        if (_vibrator is null)
        {
            return;
        }
        if (_osVersion > 25 && _vibrationEffectClass is not null)
        {
            _vibrator.Vibrate(_vibrationEffectClass.CreateWaveform(pattern, amplitude, repeat));
        }
        else
        {
            // Plain patterns carry no strength, so the amplitudes are dropped here and only the
            // rhythm remains.
            _vibrator.Vibrate(pattern, repeat);
        }
    }

    public override void DoImpact(ImpactTypes type)
    {
        if (type == ImpactTypes.None)
        {
            return;
        }
        if (_patterns.TryGetValue(type, out var pattern))
        {
            NativeVibrate(pattern, _amplitudes[type], -1);
        }
        else
        {
            DefaultVibrate(200);
        }
    }

    /// <summary>The number in the three characters after the first "-" of the system's description ("API-33" gives 33); -1 when none.</summary>
    internal static int ApiLevelOf(string? operatingSystem)
    {
        if (string.IsNullOrEmpty(operatingSystem))
        {
            return -1;
        }
        int dash = operatingSystem.IndexOf('-');
        if (dash < 0)
        {
            return -1;
        }
        // The length is capped by what is left of the text, so a dash near or at the end stays
        // within bounds.
        var digits = operatingSystem.AsSpan(dash + 1, Math.Min(3, operatingSystem.Length - dash - 1)).Trim();
        int end = 0;
        // Only the leading digits count, as the three characters may run past the number:
        // "API-9/x" yields "9/x" and so 9. With no digit the parse fails and the result is -1.
        while (end < digits.Length && char.IsAsciiDigit(digits[end]))
        {
            end++;
        }
        return int.TryParse(digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : -1;
    }
}
