/*
 * Drives LoadingManager frame by frame through a HeadlessGame and checks the loader order, the
 * progress shown, the closing of the screen, failures, restarts and frame pacing. Most tests hand
 * Init a list of ManualLoader objects, whose progress and finish the test sets itself; the restart
 * test uses the game's own stages. LoadingManager is reached through a shared Instance, so a
 * HeadlessGame is created before Init and disposed at the end. Changes made to a loader show up
 * only once frames have been run.
 */
using System.Collections;
using Engine.Coroutines;
using Framework.Loading;
using Scripts;

namespace Client.Tests.Framework.Loading;

public class LoadingManagerTests
{
    /// <summary>A loader the test moves by hand.</summary>
    private sealed class ManualLoader : LoaderBase
    {
        /// <summary>
        /// Read when the coroutine starts, so this and Throw must be set before Init.
        /// </summary>
        public bool FinishAtOnce;
        public bool Throw;
        /// <summary>
        /// Stays -1 until the coroutine body runs, which lets a test tell "not started" from any
        /// real frame.
        /// </summary>
        public int StartedAtFrame = -1;

        public ManualLoader(float weight)
            : base(weight)
        {
        }

        public override IEnumerator LoadingCoroutine()
        {
            StartedAtFrame = Engine.Time.frameCount;
            if (Throw)
            {
                // The method is an iterator, so this is thrown at the first step of the coroutine
                // and not where LoadingCoroutine is called.
                throw new InvalidOperationException("Application.Init is null");
            }
            if (FinishAtOnce)
            {
                FinishLoading();
                yield break;
            }
            // Holds the stage open until the test calls FinishLoading from outside.
            yield return new WaitUntil(() => state == LoaderState.Finish);
        }
    }

    /// <summary>
    /// Needs a live HeadlessGame. The weights become loaders in the same order, and no start or
    /// completion argument is passed.
    /// </summary>
    private static (ManualLoader[] Loaders, LoadingManager Manager) Start(params float[] weights)
    {
        var loaders = weights.Select(w => new ManualLoader(w)).ToArray();
        var manager = LoadingManager.Instance;
        manager.Init(null, null, loaders.Cast<LoaderBase>().ToList());
        return (loaders, manager);
    }

    [Theory]
    [InlineData(0.5f, "Loading 37%", 0.375f)]   // (25 + 12.5) / 100
    [InlineData(0.9996f, "Loading 49%", 0.4999f)] // never rounds up to the next whole percent
    public void The_screen_shows_the_weighted_share_rounded_down(float second, string caption, float bar)
    {
        using var game = new HeadlessGame(withGameMain: false);
        var (loaders, manager) = Start(25, 25, 40, 10);
        loaders[0].FinishLoading();
        game.Frames(2);
        // Progress inside a loader counts by its weight: 25 + 25 * 0.9996 = 49.99 of 100, so the
        // caption says 49.
        loaders[1].innerProgress = second;
        game.Frames(1);
        Assert.Equal(caption, manager.uiLoading!.loadingText!.text);
        // The bar gets the share before it is cut to a whole percent: 0.375 beside a caption of
        // 37.
        Assert.Equal(bar, manager.uiLoading.slider!.value, 3);
    }

    [Fact]
    public void Nearly_done_shows_99_not_100()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var (loaders, manager) = Start(100);
        // 99.9 of 100 would round to 100, which must not appear while the loader is unfinished.
        loaders[0].innerProgress = 0.999f;
        game.Frames(1);
        Assert.Equal("Loading 99%", manager.uiLoading!.loadingText!.text);
    }

    [Fact]
    public void A_loader_done_in_its_first_step_still_takes_a_frame_and_the_next_starts_in_that_step()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var first = new ManualLoader(50) { FinishAtOnce = true };
        var second = new ManualLoader(50);
        game.Frames(1);
        int initFrame = Engine.Time.frameCount;
        LoadingManager.Instance.Init(null, null, new List<LoaderBase> { first, second });
        // No frame has run since Init, so Init itself takes the first loader through its first
        // step.
        Assert.Equal(initFrame, first.StartedAtFrame);
        Assert.Equal(-1, second.StartedAtFrame);
        game.Frames(1);
        Assert.Equal(initFrame + 1, second.StartedAtFrame);
    }

    [Fact]
    public void Completion_runs_after_the_closing_animation_while_still_loading_and_loading_ends_a_frame_later()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var loader = new ManualLoader(10);
        // Nullable so that a callback that never ran fails the check below instead of passing as
        // false.
        bool? loadingDuringCallback = null;
        int callbackFrame = -1;
        var manager = LoadingManager.Instance;
        manager.Init(null, () =>
        {
            loadingDuringCallback = manager.IsLoading;
            callbackFrame = Engine.Time.frameCount;
        }, new List<LoaderBase> { loader });
        var screen = manager.uiLoading!;
        loader.FinishLoading();
        game.StepUntil(() => callbackFrame >= 0);
        // The value was captured inside the callback; code run there must expect IsLoading to be
        // true still.
        Assert.True(loadingDuringCallback);
        Assert.Equal("close", screen.animator!.CurrentState);
        Assert.True(manager.IsLoading);
        // One more frame ends the loading and destroys the screen, so callers waiting on IsLoading
        // go on a frame after the callback.
        game.Frames(1);
        Assert.False(manager.IsLoading);
        Assert.Equal(callbackFrame + 1, Engine.Time.frameCount);
        Assert.False(screen.IsAlive);
    }

    [Fact]
    public void A_failing_stage_is_reported_once_and_the_screen_stays()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var failures = new List<string>();
        // A named local function lets the finally block remove the same handler; LoaderFailed is
        // static and would otherwise keep it for later tests.
        void OnFailed(LoaderBase l, Exception e) => failures.Add(e.Message);
        LoadingManager.LoaderFailed += OnFailed;
        try
        {
            var (loaders, manager) = (new[] { new ManualLoader(50) { Throw = true } }, LoadingManager.Instance);
            manager.Init(null, null, loaders.Cast<LoaderBase>().ToList());
            // Several frames give a second report the chance to appear, so the single entry below
            // proves the stage is not retried or reported again.
            game.Frames(5);
            Assert.Equal(new[] { "Application.Init is null" }, failures);
            Assert.True(manager.IsLoading);
            Assert.True(manager.uiLoading!.IsAlive);
            Assert.Contains(game.Log.Lines, l => l.Message.Contains("Application.Init is null", StringComparison.Ordinal));
        }
        finally
        {
            LoadingManager.LoaderFailed -= OnFailed;
        }
    }

    [Fact]
    public void Restart_is_dropped_while_loading_and_rebuilds_the_stages_afterwards()
    {
        // With its main object the game starts its own start-up sequence, so no Init call is
        // needed here.
        using var game = new HeadlessGame();
        game.Frames(1);
        var manager = LoadingManager.Instance;
        var startup = manager.Loaders.Select(l => (l.GetType().Name, l.totalWeight)).ToArray();
        Assert.Equal(new[] { ("LoaderInit", 25f), ("LoaderLogin", 25f), ("LoaderResource", 40f), ("LoaderGame", 10f) }, startup);
        // Loading is still under way, so this call must leave the four start-up stages and their
        // weights as they are.
        game.Main!.Restart(true);
        Assert.Equal(startup, manager.Loaders.Select(l => (l.GetType().Name, l.totalWeight)).ToArray());

        game.StepUntil(() => !manager.IsLoading);
        game.Main.Restart(false);
        // The flag decides whether the login stage is repeated: false gives the game stage alone
        // at 100, true gives login and game at 50 each.
        Assert.Equal(new[] { ("LoaderGame", 100f) }, manager.Loaders.Select(l => (l.GetType().Name, l.totalWeight)).ToArray());
        game.StepUntil(() => !manager.IsLoading);
        game.Main.Restart(true);
        Assert.Equal(new[] { ("LoaderLogin", 50f), ("LoaderGame", 50f) }, manager.Loaders.Select(l => (l.GetType().Name, l.totalWeight)).ToArray());
        Assert.True(manager.uiLoading!.IsAlive);
    }

    [Fact]
    public void Frames_run_at_once_while_the_loaders_work_and_keep_to_the_frame_rate_for_the_closing_animation()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var app = game.Runtime.App;
        var (loaders, manager) = Start(50, 50);
        game.Frames(1);
        // PaceFrames false means frames follow each other without waiting for the target rate.
        Assert.False(app.PaceFrames);
        loaders[0].FinishLoading();
        game.Frames(1);
        Assert.False(app.PaceFrames);
        loaders[1].FinishLoading();
        game.Frames(1);
        // the last loader is done: the closing animation's waits take their own time
        Assert.True(app.PaceFrames);
        game.StepUntil(() => !manager.IsLoading);
        Assert.True(app.PaceFrames);
    }

    [Theory]
    [InlineData("dialog")]  // the privacy dialog, a notice: the player takes their time
    [InlineData("sign-in")] // a backend call counts frames of the target rate while it waits for the sign-in
    public void Frames_keep_to_the_frame_rate_while_something_counts_on_it_and_run_at_once_again_after(string what)
    {
        using var game = new HeadlessGame(withGameMain: false);
        var app = game.Runtime.App;
        Start(100);
        game.Frames(1);
        UIPrivacy? dialog = what == "dialog" ? UIPrivacy.Open(null) : null;
        for (int i = 0; i < 3; i++)
        {
            if (dialog is null)
            {
                // The note must be renewed before every frame, as a wait holds the pacing only for
                // a short while after its last check.
                Plinthar.Hub.Server.Https.HttpsMsgHub.Instance.NoteSignInWait();
            }
            game.Frames(1);
            Assert.True(app.PaceFrames);
        }
        if (dialog is not null)
        {
            global::Framework.UI.UIManager.Instance.UIRemove(dialog.SceneObject);
        }
        // a dialog is destroyed at the end of the frame; a wait counts for the frame after its last check
        game.Frames(2);
        Assert.False(app.PaceFrames);
    }

    [Theory]
    [InlineData(false)] // a download, a slow backend: the sequence has run for its unpaced time
    [InlineData(true)]  // a loader failed: the screen stays with its notice
    public void A_sequence_that_runs_long_or_fails_keeps_to_the_frame_rate(bool fail)
    {
        using var game = new HeadlessGame(withGameMain: false);
        var app = game.Runtime.App;
        var loader = new ManualLoader(100) { Throw = fail };
        LoadingManager.Instance.Init(null, null, new List<LoaderBase> { loader });
        game.Frames(1);
        // A failed loader brings pacing back within the frame above, so only the long-running case
        // steps through the time limit.
        if (!fail)
        {
            Assert.False(app.PaceFrames);
            // Two halves make up the unpaced allowance: after the first, frames still run at once;
            // after the second the limit is reached and pacing returns.
            game.Frames(1, dt: LoadingManager.UnpacedSeconds / 2);
            Assert.False(app.PaceFrames);
            game.Frames(1, dt: LoadingManager.UnpacedSeconds / 2);
        }
        Assert.True(app.PaceFrames);
        Assert.True(LoadingManager.Instance.IsLoading);
    }
}
