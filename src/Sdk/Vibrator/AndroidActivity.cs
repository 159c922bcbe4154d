namespace Sdk.Vibrator;

/// <summary>The current Android activity, as far as haptics use it: its system services.</summary>
public sealed class AndroidActivity
{
    private readonly AndroidBridge _bridge;

    internal AndroidActivity(AndroidBridge bridge) => _bridge = bridge;

    /// <summary>The service of that name, or null when the device has none.</summary>
    public AndroidVibrator? GetSystemService(string name) => _bridge.SystemService(name);
}
