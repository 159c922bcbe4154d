using System.Diagnostics;
using System.Reflection;

namespace Window.Tests;

/// <summary>Runs the built game as its own process and collects its exit code and output.</summary>
internal static class GameProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static string AssemblyPath { get; } = typeof(GameProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "GameAssembly").Value!;

    /// <summary>The folder of the built game, with its built-in resources.</summary>
    public static string Directory => Path.GetDirectoryName(AssemblyPath)!;

    public static (int ExitCode, string Output) Run(params string[] args) => Run(withDisplay: true, args);

    public static (int ExitCode, string Output) Run(bool withDisplay, params string[] args) => RunOn(withDisplay ? null : "", args);

    /// <summary>Runs the game on the named display; null keeps this process's DISPLAY, empty runs it with none.</summary>
    public static (int ExitCode, string Output) RunOn(string? display, params string[] args)
    {
        using var process = Start(display, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        return Finish(process, stdout, stderr);
    }

    /// <summary>The exit code and output of a game started with <see cref="Start"/>, once it ends (killed past the limit).</summary>
    public static (int ExitCode, string Output) Finish(Process process, Task<string> stdout, Task<string> stderr)
    {
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {Limit.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the game on the named display and leaves it running; its output is redirected.</summary>
    public static Process Start(string? display, params string[] args) => Start(display, null, args);

    /// <summary>The same, with variables added to the game's environment (such as the sound server to play into).</summary>
    public static Process Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        Assert.True(File.Exists(AssemblyPath), $"the game is not built at {AssemblyPath}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display == "")
        {
            start.Environment.Remove("DISPLAY");
        }
        else if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(AssemblyPath);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }
}
