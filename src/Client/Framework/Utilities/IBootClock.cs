namespace Framework.Utilities;

/// <summary>The device's boot facts: an id of the current boot and the time since that boot, suspend included.</summary>
public interface IBootClock
{
    /// <summary>Text that identifies the current boot of the device; empty when unknown.</summary>
    string GetBootId();

    /// <summary>Milliseconds the device has run since it booted, time spent suspended included.</summary>
    long systemUptime();
}
