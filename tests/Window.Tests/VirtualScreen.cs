using System.Diagnostics;

namespace Window.Tests;

/// <summary>
/// A virtual screen of its own (Xvfb on a free display number) for tests that need a server in a given state: no
/// other client, or started with switches of their own. Tests that use one are marked <see cref="VirtualScreenFactAttribute"/>.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly Process _server;

    public VirtualScreen(params string[] switches)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // the server writes its display number to standard output once it accepts clients
        foreach (string s in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", .. switches])
        {
            start.ArgumentList.Add(s);
        }
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartLimit) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            Assert.Fail("the virtual screen did not start");
        }
        Display = ":" + line.Result!.Trim();
    }

    /// <summary>The value of DISPLAY for a client of this screen.</summary>
    public string Display { get; }

    public bool HasExited => _server.HasExited;

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}

/// <summary>A test that starts a virtual screen of its own: skipped when Xvfb is not installed.</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        string[] path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        if (!Array.Exists(path, folder => folder.Length > 0 && File.Exists(Path.Combine(folder, "Xvfb"))))
        {
            Skip = "Xvfb is not installed";
        }
    }
}
