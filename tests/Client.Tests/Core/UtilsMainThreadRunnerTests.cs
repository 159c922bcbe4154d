/*
 * Tests UtilsMainThreadRunner.DebounceRun, which keeps one waiting action per key and replaces
 * both action and delay when the key is scheduled again. Delays are in milliseconds, while the
 * tests move time by calling UtilsTimer.RunPass with seconds. Fresh gives each test a new game and
 * a new runner, so no key is left waiting from an earlier test.
 */
using Plinthar.Core;

namespace Client.Tests.Core;

public class UtilsMainThreadRunnerTests
{
    /// <summary>
    /// The old runner is dropped only after the new game exists, so the Instance read that follows
    /// makes one for this game. The caller owns the game and disposes it.
    /// </summary>
    private static (HeadlessGame Game, UtilsMainThreadRunner Runner, UtilsTimer Timer) Fresh()
    {
        var game = new HeadlessGame(withGameMain: false);
        UtilsMainThreadRunner.ClearInstance();
        return (game, UtilsMainThreadRunner.Instance, UtilsTimer.Instance);
    }

    [Fact]
    public void Only_the_last_action_of_a_burst_runs_once_after_its_delay()
    {
        var (game, runner, timer) = Fresh();
        using var _ = game;
        var ran = new List<string>();
        runner.DebounceRun("save", 300, () => ran.Add("first"));
        timer.RunPass(0.05f);
        runner.DebounceRun("save", 300, () => ran.Add("second"));
        runner.DebounceRun("save", 500, () => ran.Add("last"));
        var passes = 0;
        // The limit of 20 passes ends the loop even if the action is never run.
        while (ran.Count == 0 && passes < 20)
        {
            timer.RunPass(0.1f);
            passes++;
        }
        // One more second of passes would expose a replaced action that still runs, or a second
        // run of "last".
        for (int i = 0; i < 10; i++)
        {
            timer.RunPass(0.1f);
        }
        Assert.Equal(new[] { "last" }, ran);
        Assert.InRange(passes, 5, 6);   // 0.5 s in steps of at least 0.1 s, rounded up to a pass
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void A_delay_runs_in_the_pass_where_it_is_used_up()
    {
        var (game, runner, timer) = Fresh();
        using var _ = game;
        int ran = 0;
        // Two passes use up 200 of the 250 ms; the third brings the sum to 300, so the action runs
        // there.
        runner.DebounceRun("k", 250, () => ran++);
        timer.RunPass(0.1f);
        timer.RunPass(0.1f);
        Assert.Equal(0, ran);
        timer.RunPass(0.1f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Empty_keys_and_missing_actions_schedule_nothing()
    {
        var (game, runner, _) = Fresh();
        using var __ = game;
        runner.DebounceRun("", 0, () => { });
        runner.DebounceRun(null, 0, () => { });
        runner.DebounceRun("k", 0, null);
        // The count is read before any pass, so 0 means the calls were refused, not that they have
        // already run.
        Assert.Equal(0, runner.Count);
    }

    [Fact]
    public void A_key_scheduled_again_while_its_action_runs_keeps_the_new_action()
    {
        var (game, runner, timer) = Fresh();
        using var _ = game;
        var ran = new List<string>();
        // The key is scheduled again from inside its own action, so clearing away the finished
        // entry must not take the new one with it.
        runner.DebounceRun("k", 0, () =>
        {
            ran.Add("first");
            runner.DebounceRun("k", 0, () => ran.Add("again"));
        });
        timer.RunPass(0.1f);
        timer.RunPass(0.1f);
        Assert.Equal(new[] { "first", "again" }, ran);
    }

    [Fact]
    public void A_failing_action_is_reported_and_its_key_is_done()
    {
        var (game, runner, timer) = Fresh();
        using var _ = game;
        using var reports = new CrashReports();
        int other = 0;
        runner.DebounceRun("bad", 0, () => throw new InvalidOperationException("action broke"));
        runner.DebounceRun("good", 0, () => other++);
        timer.RunPass(0.1f);
        // A second pass would report the failure again if the key were still waiting.
        timer.RunPass(0.1f);
        Assert.Equal(1, other);
        Assert.Single(reports.Messages);
        Assert.Equal(0, runner.Count);
    }
}
