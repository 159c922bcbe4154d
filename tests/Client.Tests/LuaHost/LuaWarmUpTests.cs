/*
 * Checks the warm-up that runs a piece of work on a worker ahead of the first real environment:
 * once at most, awaited by Join, with its failure kept from the caller. Apart from the first test,
 * which uses the shared instance, the tests pass in their own delegate and so need no interpreter.
 */
using LuaHost;

namespace Client.Tests.LuaHost;

public class LuaWarmUpTests
{
    [Fact]
    public void Scripts_run_in_the_environment_built_after_the_process_warm_up()
    {
        // the game's own warm-up: a throwaway environment built and closed on a worker
        LuaWarmUp.Shared.Start();
        using var game = new HeadlessGame(withGameMain: false);
        using var scripts = new MemoryScripts().Add("Application", LuaTestModules.Recording());
        var instance = new LuaInstance();
        instance.InitEnvironment();
        try
        {
            instance.InitGame();

            Assert.Equal(1, LuaTestModules.Count(game, "Init"));
        }
        finally
        {
            instance.Release();
        }
    }

    [Fact]
    public void Join_returns_only_once_the_warm_up_has_ended()
    {
        using var release = new ManualResetEventSlim();
        bool ended = false;
        var warmUp = new LuaWarmUp(() =>
        {
            release.Wait();
            ended = true;
        });
        warmUp.Start();
        // whether the worker has begun yet or not, Join has to outwait it
        _ = Task.Run(release.Set);

        // Join blocks this thread while the work waits on the event, so the event has to be set
        // from another thread.
        warmUp.Join();

        Assert.True(ended);
    }

    [Fact]
    public void A_second_start_runs_nothing_more()
    {
        int runs = 0;
        var warmUp = new LuaWarmUp(() => Interlocked.Increment(ref runs));

        warmUp.Start();
        warmUp.Start();
        warmUp.Join();
        // Started again after the work has ended, as well as while it may still be running above;
        // neither repeats it.
        warmUp.Start();
        warmUp.Join();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_failed_warm_up_is_left_to_the_real_build_and_a_join_without_a_start_returns_at_once()
    {
        var failing = new LuaWarmUp(static () => throw new InvalidOperationException("no interpreter"));
        failing.Start();

        // Join must return normally although the work threw; an exception here would fail the
        // test.
        failing.Join();
        new LuaWarmUp(static () => throw new InvalidOperationException("never started")).Join();
    }
}
