using System.Diagnostics;
using System.Globalization;

namespace Window.Tests;

/// <summary>
/// A private PulseAudio server of the test's own whose only output is a null sink: what a game plays into it is heard
/// by nobody, but its monitor can be recorded (parec) and measured (sox).
/// </summary>
internal sealed class SoundServer : IDisposable
{
    public const string Sink = "plinthar_null";
    public const int Rate = 22050;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();
    private readonly Process _server;

    public SoundServer()
    {
        string socket = Path.Combine(_folder.Path, "native");
        string config = Path.Combine(_folder.Path, "default.pa");
        File.WriteAllText(config, $"""
            load-module module-null-sink sink_name={Sink} rate={Rate} channels=1
            set-default-sink {Sink}
            load-module module-native-protocol-unix auth-anonymous=1 socket={socket}
            """);
        var start = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-n", "-F", config, "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--use-pid-file=no" })
        {
            start.ArgumentList.Add(arg);
        }
        // its state, cookie and runtime files stay in the test's folder
        start.Environment["HOME"] = _folder.Path;
        start.Environment["XDG_RUNTIME_DIR"] = _folder.Path;
        start.Environment["PULSE_RUNTIME_PATH"] = _folder.Path;
        _server = Process.Start(start)!;
        _server.OutputDataReceived += static (_, _) => { };
        _server.ErrorDataReceived += static (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        Address = "unix:" + socket;
        var clock = Stopwatch.StartNew();
        while (!Answers())
        {
            Assert.False(_server.HasExited, "the sound server stopped at its start");
            Assert.True(clock.Elapsed < StartLimit, $"the sound server did not answer within {StartLimit.TotalSeconds} s");
        }
    }

    /// <summary>The address a client gives as PULSE_SERVER.</summary>
    public string Address { get; }

    /// <summary>Whether the machine has what a test with a sound server needs; otherwise why not.</summary>
    public static string? Missing()
    {
        foreach (string tool in new[] { "pulseaudio", "pactl", "parec", "sox" })
        {
            if (!OnPath(tool))
            {
                return $"{tool} is not installed (Debian: pulseaudio, pulseaudio-utils, sox)";
            }
        }
        return null;
    }

    /// <summary>Records the null sink's monitor for the given seconds of sound, as mono 16-bit samples.</summary>
    public byte[] Record(double seconds)
    {
        int wanted = (int)(seconds * Rate) * 2;
        using var recorder = Client("parec", "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw");
        var buffer = new byte[wanted];
        int got = 0;
        var stream = recorder.StandardOutput.BaseStream;
        while (got < wanted)
        {
            // the monitor streams silence too, so this ends after the seconds asked for
            int n = stream.Read(buffer, got, wanted - got);
            if (n == 0)
            {
                Assert.Fail("the recorder stopped: " + recorder.StandardError.ReadToEnd());
            }
            got += n;
        }
        recorder.Kill();
        recorder.WaitForExit();
        return buffer;
    }

    /// <summary>The RMS and peak amplitude (0 to 1) that sox measures in recorded samples.</summary>
    public static (double Rms, double Peak) Measure(byte[] samples, string folder)
    {
        string file = Path.Combine(folder, "recording.raw");
        File.WriteAllBytes(file, samples);
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in new[] { "-t", "raw", "-r", Rate.ToString(CultureInfo.InvariantCulture), "-e", "signed", "-b", "16", "-c", "1", file, "-n", "stat" })
        {
            start.ArgumentList.Add(arg);
        }
        using var sox = Process.Start(start)!;
        string report = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, report);
        return (Stat(report, "RMS     amplitude:"), Stat(report, "Maximum amplitude:"));
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
        _folder.Dispose();
    }

    private bool Answers()
    {
        using var info = Client("pactl", "info");
        info.StandardOutput.ReadToEnd();
        info.WaitForExit();
        return info.ExitCode == 0;
    }

    private Process Client(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["PULSE_SERVER"] = Address ?? "";
        return Process.Start(start)!;
    }

    private static double Stat(string report, string label)
    {
        foreach (string line in report.Split('\n'))
        {
            if (line.StartsWith(label, StringComparison.Ordinal))
            {
                return double.Parse(line[label.Length..].Trim(), CultureInfo.InvariantCulture);
            }
        }
        Assert.Fail($"sox printed no '{label}': {report}");
        return 0;
    }

    private static bool OnPath(string tool)
    {
        string[] path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        return Array.Exists(path, folder => folder.Length > 0 && File.Exists(Path.Combine(folder, tool)));
    }
}

/// <summary>A window test that plays into a sound server of its own: skipped without a display or without the server's tools.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display: run the tests under xvfb-run";
        }
        else if (SoundServer.Missing() is { } why)
        {
            Skip = "no sound server: " + why;
        }
    }
}
