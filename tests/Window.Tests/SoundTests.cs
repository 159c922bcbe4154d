using System.Diagnostics;
using System.Text;

namespace Window.Tests;

/// <summary>The game's music is heard through the desktop's sound server, and the player's mute holds at the next start.</summary>
public sealed class SoundTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    [SoundFact]
    public void The_music_is_heard_and_once_muted_the_next_start_is_silent()
    {
        using var server = new SoundServer();
        using var folder = new TempFolder();

        // a player at the first start: the music fades in over its first second
        string data = GameData.PrivacyAccepted(Path.Combine(folder.Path, "data"));
        var (playing, playingLog) = RecordGame(server, data, 3.0);
        var loud = SoundServer.Measure(playing[(int)(1.5 * SoundServer.Rate * 2)..], folder.Path);
        Assert.True(loud.Rms > 0.02, $"the music is too quiet to hear: RMS {loud.Rms}, peak {loud.Peak}\n{playingLog}");

        // the same player after muting the music: the switch is kept in the preferences, so this start is silent
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "AcceptPrivacy": { "int": 1 }, "AudioHub.MusicPaused": { "int": 1 } }""");
        var (muted, mutedLog) = RecordGame(server, data, 3.0);
        var silent = SoundServer.Measure(muted, folder.Path);
        Assert.True(silent.Peak < 0.001, $"the muted game is heard: RMS {silent.Rms}, peak {silent.Peak}\n{mutedLog}");
    }

    /// <summary>Starts the game on the server, records once its scripts run, and ends it.</summary>
    private static (byte[] Samples, string Log) RecordGame(SoundServer server, string data, double seconds)
    {
        var environment = new Dictionary<string, string> { ["PULSE_SERVER"] = server.Address };
        using var game = GameProcess.Start(null, environment, "--data", data, "--frames", "100000");
        var log = new StringBuilder();
        var started = new ManualResetEventSlim();
        DataReceivedEventHandler collect = (_, e) =>
        {
            lock (log)
            {
                log.AppendLine(e.Data);
            }
            // the scripts have started the music
            if (e.Data?.Contains("Application.Startup2", StringComparison.Ordinal) == true)
            {
                started.Set();
            }
        };
        game.OutputDataReceived += collect;
        game.ErrorDataReceived += collect;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            bool ran = started.Wait(StartLimit) && !game.HasExited;
            Assert.True(ran, "the game's scripts did not start:\n" + Text(log));
            var samples = server.Record(seconds);
            Assert.DoesNotContain("no audio device", Text(log));
            return (samples, Text(log));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            game.WaitForExit();
        }
    }

    private static string Text(StringBuilder log)
    {
        lock (log)
        {
            return log.ToString();
        }
    }
}
