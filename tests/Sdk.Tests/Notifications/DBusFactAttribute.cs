namespace Sdk.Tests.Notifications;

/// <summary>A test that needs the D-Bus daemon program; skipped, with the reason, on a machine without it.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (!File.Exists(PrivateSessionBus.DaemonPath))
        {
            Skip = "dbus-daemon is not installed (Debian package dbus-daemon)";
        }
    }
}
