/*
 * Starts a dbus-daemon process on a socket in a fresh temporary folder and offers its address once
 * the daemon has printed it. Tests connect both the notification service and the platform to that
 * address, apart from the user's own session bus, and dispose the object last.
 */
using System.Diagnostics;

namespace Sdk.Tests.Notifications;

/// <summary>A D-Bus session daemon of the test's own, on a socket in a temporary folder, ended when disposed.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    public const string DaemonPath = "/usr/bin/dbus-daemon";

    private readonly Process _daemon;
    private readonly string _folder;

    public PrivateSessionBus()
    {
        _folder = Directory.CreateTempSubdirectory("plinthar-bus-").FullName;
        var start = new ProcessStartInfo(DaemonPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--session");
        // Without this the daemon could move to the background, and killing the started process
        // would not end it.
        start.ArgumentList.Add("--nofork");
        // Descriptor 1 is standard output, where the constructor reads the address.
        start.ArgumentList.Add("--print-address=1");
        start.ArgumentList.Add("--address=unix:path=" + Path.Combine(_folder, "bus"));
        _daemon = Process.Start(start)!;
        var line = _daemon.StandardOutput.ReadLineAsync();
        // The printed line doubles as the sign that the daemon is ready. A daemon that exits early
        // ends the stream and gives null; one that hangs is given up after ten seconds.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("the private D-Bus daemon did not start: " + _daemon.StandardError.ReadToEnd());
        }
        Address = line.Result.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                // The process should be gone before the folder with its socket is deleted.
                _daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
