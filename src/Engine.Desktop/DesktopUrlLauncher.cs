using System.ComponentModel;
using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Hands a checked address to the desktop's opener program (xdg-open, open, or explorer on Windows) as one argument,
/// never through a shell, so nothing in the address can become a command.
/// </summary>
public static class DesktopUrlLauncher
{
    public static bool Open(string address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning($"[OpenURL] {program} could not be started: {ex.Message}");
            return false;
        }
    }
}
