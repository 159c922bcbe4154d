/*
 * Checks that FilePreferences keeps values across reloads, loses none when threads change and save
 * it together, and recovers from damaged or half-written files. Most tests write through one store
 * and then open a second on the same path, since only a fresh store proves what reached the disk.
 * The last test goes through EngineRuntime, which saves changes by itself while it steps.
 */
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has a directory of its own, and Dispose
    /// removes it with whatever the test left there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_reload_with_their_kinds()
    {
        var a = new FilePreferences(FilePath);
        a.SetInt("AcceptPrivacy", 1);
        a.SetFloat("volume", 0.25f);
        a.SetString("profile", "{\"x\":\"ü\"}");
        Assert.True(a.Save());

        var b = new FilePreferences(FilePath);
        Assert.Equal(1, b.GetInt("AcceptPrivacy"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.Equal("{\"x\":\"ü\"}", b.GetString("profile"));
        // a key holds one kind: reading it as another gives the default
        Assert.Equal("d", b.GetString("AcceptPrivacy", "d"));
        // Loading and reading do not mark the store as changed.
        Assert.False(b.IsDirty);
    }

    [Fact]
    public void A_change_made_on_another_thread_during_a_save_reaches_the_file_at_the_next_save()
    {
        const int changes = 400;
        var p = new FilePreferences(FilePath);
        using var done = new ManualResetEventSlim();
        // Saves without pause while the main thread makes its changes, so that many changes fall
        // in the middle of a save.
        var saver = new Thread(() =>
        {
            while (!done.IsSet)
            {
                p.Save();
            }
        });
        saver.Start();
        for (int i = 0; i < changes; i++)
        {
            p.SetInt("k" + i, i);
        }
        done.Set();
        // Once the saver has stopped, the final save below is the only one running and its result
        // can be relied on.
        saver.Join();

        // a change that landed while a save ran keeps the store dirty, so this save writes it
        Assert.True(p.Save());

        var reloaded = new FilePreferences(FilePath);
        // The default of -1 tells a lost key from a stored one, because k0 rightly holds 0.
        var missing = Enumerable.Range(0, changes).Where(i => reloaded.GetInt("k" + i, -1) != i).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} changes lost from the file, the first k{missing.FirstOrDefault()}");
    }

    [Fact]
    public void Saves_from_two_threads_at_once_all_succeed()
    {
        var p = new FilePreferences(FilePath);
        int failed = 0;
        // Each thread writes its own key, t0 or t1, but both save the same store to the same path.
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                p.SetInt("t" + t, i);
                if (!p.Save())
                {
                    Interlocked.Increment(ref failed);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(0, failed);
        var reloaded = new FilePreferences(FilePath);
        Assert.Equal((199, 199), (reloaded.GetInt("t0"), reloaded.GetInt("t1")));
        // Only the preferences file itself remains: no save left a temporary file behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void The_file_is_readable_by_the_user_only()
    {
        var p = new FilePreferences(FilePath);
        p.SetInt("k", 1);
        p.Save();
        // The comparison is exact, so any permission for group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Theory]
    [InlineData("{ not json")]                      // truncated or garbled
    [InlineData("[1, 2, 3]")]                       // valid JSON, wrong shape
    [InlineData("{\"k\": {\"int\": \"seven\"}}")]   // right shape, wrong value kind
    public void An_unreadable_file_is_set_aside_reported_and_defaults_are_used(string content)
    {
        // The file has to be there before the store is created, because the constructor is what
        // reads it.
        File.WriteAllText(FilePath, content);
        var log = new MemoryLogSink();
        // Sinks are registered on the static EngineLog, so the finally block takes this one out
        // again even when an assertion fails.
        EngineLog.AddSink(log);
        try
        {
            var p = new FilePreferences(FilePath);
            Assert.Equal(0, p.GetInt("k"));
            Assert.NotNull(p.SetAsidePath);
            // The damaged text is kept unchanged under the new path, so nothing the user had is
            // thrown away.
            Assert.Equal(content, File.ReadAllText(p.SetAsidePath!));
            Assert.True(log.Contains(LogLevel.Error, "could not be read"));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_previous_file_whole()
    {
        var p = new FilePreferences(FilePath);
        p.SetString("profile", "v1");
        p.Save();
        // a crash mid-save leaves a partial temporary file beside the real one
        File.WriteAllText(FilePath + ".tmp", "{ \"profile\": {\"str");
        // The store reads the real file and ignores the partial one beside it, which must not
        // block the next save either.
        var reread = new FilePreferences(FilePath);
        Assert.Equal("v1", reread.GetString("profile"));
        reread.SetString("profile", "v2");
        Assert.True(reread.Save());
        Assert.Equal("v2", new FilePreferences(FilePath).GetString("profile"));
    }

    [Fact]
    public void The_runtime_saves_changed_preferences_without_being_asked()
    {
        using var rt = new EngineRuntime(new EngineOptions { Preferences = new FilePreferences(FilePath) });
        rt.Preferences.SetInt("k", 5);
        for (int i = 0; i < 70; i++)
        {
            rt.Step(1f / 60f);
        }
        // Seventy steps make about 1.17 seconds, and nothing here calls Save. The file is read
        // while the runtime is still alive, so the value cannot have been written by its disposal.
        Assert.Equal(5, new FilePreferences(FilePath).GetInt("k"));
    }
}
