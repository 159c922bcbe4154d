/*
 * Reads the content build's command lines out of the fenced blocks of two documents and runs each
 * as a real process, so that a documented command that stops working fails a test.
 * ContentBuildCommands collects the lines, the test fills in the placeholder and removes the
 * optional parts, and Run starts the process and returns its exit code and output. The tool is
 * started from its build output, so it has to be built before these tests run.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>The content build's commands as the documentation shows them, run as a reader would type them.</summary>
public sealed partial class DocumentedCommandsTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    /// <summary>
    /// xUnit makes a new instance for each test case, so each document gets its own folder, which
    /// Dispose deletes.
    /// </summary>
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("documented-");

    public void Dispose() => _temp.Delete(recursive: true);

    public static TheoryData<string> Documents => new() { "docs/scripting.md", "docs/assets.md" };

    [Theory, MemberData(nameof(Documents))]
    public void The_content_build_commands_of_a_document_run_as_written_without_their_optional_parts(string document)
    {
        var commands = ContentBuildCommands(File.ReadAllText(Path.Combine(RepositoryRoot, document)));
        // Without this, a document whose commands are no longer recognised would pass with nothing
        // run.
        Assert.NotEmpty(commands);
        foreach (string command in commands)
        {
            string typed = command.Replace("<program>", _temp.FullName, StringComparison.Ordinal);
            // One pass removes only the innermost brackets, so it repeats until none are left: "a
            // [b [c]]" becomes "a [b ]" and then "a ".
            while (Optional().IsMatch(typed))
            {
                typed = Optional().Replace(typed, "");
            }

            // Splits on blanks alone, with no regard for quotes, and drops the empty entries that
            // removed parts leave behind. The first entry is the program to start.
            var (exitCode, output) = Run(typed.Split(' ', StringSplitOptions.RemoveEmptyEntries));

            Assert.True(exitCode == 0, $"{typed}\n{output}");
        }
    }

    [Fact]
    public void The_content_build_without_a_command_prints_its_usage_and_fails()
    {
        var (exitCode, output) = Run(["dotnet", ToolPath]);

        Assert.Equal(2, exitCode);
        Assert.Contains("usage: ContentBuild <command>", output);
    }

    private static string ToolPath => Path.Combine(RepositoryRoot, "tools/ContentBuild/bin/Debug/net10.0/ContentBuild.dll");

    private static string RepositoryRoot
    {
        get
        {
            // Climbs from the test's output folder to the first folder that holds the solution
            // file. Past the drive's root Parent is null, which ends the loop and leads to the
            // exception.
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Plinthar.slnx")))
            {
                folder = folder.Parent;
            }
            return folder?.FullName ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
        }
    }

    // every command of a fenced block that calls the content build, its continued lines joined
    private static List<string> ContentBuildCommands(string markdown)
    {
        var commands = new List<string>();
        foreach (Match block in Fence().Matches(markdown))
        {
            // A backslash at the end of a line continues the command, so the pair becomes a blank
            // before the block is split into lines.
            string joined = block.Groups[1].Value.Replace("\\\n", " ", StringComparison.Ordinal);
            foreach (string line in joined.Split('\n'))
            {
                if (line.TrimStart().StartsWith("dotnet tools/ContentBuild/", StringComparison.Ordinal))
                {
                    commands.Add(line.Trim());
                }
            }
        }
        return commands;
    }

    // runs from the repository root, as the documents' relative paths expect, with no secrets of this machine's user
    private (int ExitCode, string Output) Run(string[] command)
    {
        // UseShellExecute must be false for the output to be redirected and for the environment to
        // be changed.
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot };
        foreach (string arg in command[1..])
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove("PLINTHAR_SECRETS_FILE");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_temp.FullName, "config");
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If one were left until after the exit, a
        // full pipe would block the process and the wait would hit its limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            // Kills the children too, since the dotnet command may have started processes of its
            // own.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{string.Join(' ', command)} did not end within {Limit.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Singleline lets the dot match line breaks, and the lazy match stops at the nearest closing
    /// fence, so two blocks never merge. Group 1 is the block's body without its language tag.
    /// </summary>
    [GeneratedRegex(@"```[a-z]*\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex Fence();

    // an optional part without another inside it
    [GeneratedRegex(@"\[[^\[\]]*\]")]
    private static partial Regex Optional();
}
