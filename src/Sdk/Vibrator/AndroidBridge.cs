namespace Sdk.Vibrator;

/// <summary>
/// Stand-in of the engine's bridge to Android's Java classes, as far as the vibrator needs it: the system's
/// description, the current activity, its vibrator service, the raw "vibrate" "(J)V" method and VibrationEffect.
/// Every vibration is journalled; the scripted properties describe the device.
/// </summary>
public sealed class AndroidBridge : SdkStandIn
{
    public const string VibrationEffectClassName = "android.os.VibrationEffect";

    private static readonly IntPtr VibrateLongMethodId = new(0x4A11);

    public AndroidBridge()
        : base("Android")
    {
    }

    public static AndroidBridge Instance => SdkHost.Current.Get<AndroidBridge>();

    /// <summary>Scripted: the device's API level.</summary>
    public int ApiLevel { get; set; } = 33;

    /// <summary>Scripted: whether the engine has a current activity.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>Scripted: whether the activity offers a vibrator service.</summary>
    public bool HasVibratorService { get; set; } = true;

    /// <summary>Scripted: the vibrator service's answer to hasVibrator().</summary>
    public bool HasVibratorHardware { get; set; } = true;

    /// <summary>The operating-system description the engine reports, such as "Android OS 13 / API-33 (...)".</summary>
    public string OperatingSystem => "Android OS " + Math.Max(1, ApiLevel - 20) + " / API-" + ApiLevel + " (STANDIN/0001)";

    /// <summary>The engine's Java player class's static field "currentActivity".</summary>
    public AndroidActivity GetCurrentActivity()
    {
        Call("currentActivity").Arg("found", HasActivity).Record();
        if (!HasActivity)
        {
            throw new AndroidJavaException("java.lang.NullPointerException: no current activity");
        }
        return new AndroidActivity(this);
    }

    public VibrationEffectClass FindClass(string name)
    {
        bool found = name == VibrationEffectClassName && ApiLevel >= 26;
        Call("findClass").Arg("name", name).Arg("found", found).Record();
        if (!found)
        {
            throw new AndroidJavaException("java.lang.ClassNotFoundException: " + name);
        }
        return new VibrationEffectClass(this);
    }

    internal AndroidVibrator? SystemService(string name)
    {
        bool found = name == "vibrator" && HasVibratorService;
        Call("getSystemService").Arg("name", name).Arg("found", found).Record();
        return found ? new AndroidVibrator(this) : null;
    }

    internal bool VibratorHasVibrator()
    {
        Call("hasVibrator").Arg("answer", HasVibratorHardware).Record();
        return HasVibratorHardware;
    }

    internal IntPtr VibratorMethodId(string name, string signature)
    {
        bool known = name == "vibrate" && signature == "(J)V";
        Call("getMethodID").Arg("name", name).Arg("signature", signature).Arg("found", known).Record();
        return known ? VibrateLongMethodId : IntPtr.Zero;
    }

    internal void VibratorRawCall(IntPtr methodId, long[] args)
    {
        if (methodId != VibrateLongMethodId || args.Length != 1)
        {
            Call("callVoidMethod").Arg("methodId", (long)methodId).Record();
            throw new AndroidJavaException("java.lang.NoSuchMethodError: unknown method id");
        }
        Call("vibrate").Arg("milliseconds", args[0]).Record();
    }

    internal void VibratorWaveform(VibrationEffect effect)
    {
        Call("vibrate")
            .Arg("timings", string.Join(",", effect.Timings))
            .Arg("amplitudes", string.Join(",", effect.Amplitudes))
            .Arg("repeat", effect.Repeat)
            .Record();
    }

    internal void VibratorPattern(long[] pattern, int repeat)
    {
        Call("vibrate").Arg("pattern", string.Join(",", pattern)).Arg("repeat", repeat).Record();
    }
}
