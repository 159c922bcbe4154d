/*
 * Tests UtilsTimer, which calls registered delegates when their interval has passed and turns
 * application notifications into records on the UtilsEvent bus. AddDelegate takes a callback, an
 * interval in seconds and a repeat count, and returns an action that removes the registration.
 * Most tests step time by hand with RunPass, so the frame time is exact; others let game.Frames
 * drive the timer through the engine. The timer is read from Instance once the test's game exists.
 */
using Plinthar.Core;
using Plinthar.Events;

namespace Client.Tests.Core;

public class UtilsTimerTests
{
    /// <summary>
    /// The callback is told the longer of interval and frame time: 5 after 300 short frames, 12
    /// after one frame of 12 s. Time left over is not carried on, so two frames of 12 s give two
    /// calls and not four.
    /// </summary>
    public static TheoryData<float, float, int, int, float> Intervals => new()
    {
        // interval, frame time, frames, calls expected, argument of the last call
        { 0f, 0.016f, 3, 3, 0.016f },   // every frame, with the frame time
        { 0f, 0f, 2, 2, 0f },           // also in frames of no time
        { 5f, 1f / 60f, 299, 0, 0f },   // 60 frames a second: not yet after 299 frames
        { 5f, 1f / 60f, 300, 1, 5f },   // the frame where the sum reaches 5 s; the callback is told the interval
        { 5f, 12f, 1, 1, 12f },         // one long frame: one call, no catching up
        { 5f, 12f, 2, 2, 12f },
    };

    [Theory, MemberData(nameof(Intervals))]
    public void Callbacks_run_when_their_interval_has_passed(float interval, float dt, int frames, int expectedCalls, float lastArgument)
    {
        using var game = new HeadlessGame(withGameMain: false);
        var timer = UtilsTimer.Instance;
        var args = new List<float>();
        // The largest int serves as a repeat count that no test can use up.
        timer.AddDelegate(args.Add, interval, int.MaxValue);
        for (int i = 0; i < frames; i++)
        {
            timer.RunPass(dt);
        }
        Assert.Equal(expectedCalls, args.Count);
        // Without a call there is no last argument to read, and args[^1] would throw on the empty
        // list.
        if (expectedCalls > 0)
        {
            Assert.Equal(lastArgument, args[^1]);
        }
    }

    [Fact]
    public void The_engine_frame_drives_the_pass()
    {
        using var game = new HeadlessGame(withGameMain: false);
        int calls = 0;
        UtilsTimer.Instance.AddDelegate(_ => calls++, 0f, int.MaxValue);
        // RunPass is not called here: three calls in three frames show that the engine runs one
        // pass per frame.
        game.Frames(3);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_repeat_count_ends_the_registration_at_the_end_of_that_pass()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var timer = UtilsTimer.Instance;
        // The timer may already hold other registrations, so the count is compared with its value
        // from before and not with 0.
        int before = timer.Count;
        int calls = 0;
        timer.AddDelegate(_ => calls++, 0f, 3);
        // Five passes for three repeats: the last two would show a call too many.
        for (int i = 0; i < 5; i++)
        {
            timer.RunPass(0.1f);
        }
        Assert.Equal(3, calls);
        Assert.Equal(before, timer.Count);
    }

    [Theory]
    [InlineData(true, 1)]   // no callback
    [InlineData(false, 0)]  // no repeats
    [InlineData(false, -4)]
    public void Refused_registrations_share_one_action_that_does_nothing(bool nullCallback, int repeatTimes)
    {
        using var game = new HeadlessGame(withGameMain: false);
        var timer = UtilsTimer.Instance;
        int before = timer.Count;
        Action<float>? callback = nullCallback ? null : _ => { };
        var first = timer.AddDelegate(callback, 0f, repeatTimes);
        var second = timer.AddDelegate(null, 1f, 5);
        // A refused registration still gives an action and not null, so a caller can keep and call
        // it without a check. Calling it must leave the count as it was.
        first();
        Assert.Same(first, second);
        Assert.Equal(before, timer.Count);
    }

    [Fact]
    public void An_old_removal_action_never_removes_a_reused_record()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var timer = UtilsTimer.Instance;
        var remove = timer.AddDelegate(_ => { }, 0f, int.MaxValue);
        remove();
        remove();
        // The pass clears out the removed registration and frees its record, so the next
        // AddDelegate can take that same record.
        timer.RunPass(0.1f);
        int calls = 0;
        timer.AddDelegate(_ => calls++, 0f, int.MaxValue);
        // The old action may now point at a record that belongs to the new registration. It must
        // notice this and do nothing, or the count below would be 0 instead of 2.
        remove();
        timer.RunPass(0.1f);
        timer.RunPass(0.1f);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_registration_made_by_a_callback_runs_in_the_same_pass()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var timer = UtilsTimer.Instance;
        int inner = 0;
        // The inner registration is added while the pass is under way, and the pass must still
        // reach it. The event bus does the opposite: a listener added during a send waits for the
        // next one.
        timer.AddDelegate(_ => timer.AddDelegate(_ => inner++, 0f, 1), 0f, 1);
        timer.RunPass(0.1f);
        Assert.Equal(1, inner);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_later_ones_run_this_frame_and_the_next()
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var reports = new CrashReports();
        var timer = UtilsTimer.Instance;
        int after = 0;
        // Registered first, so the later callback runs only if the exception is caught around each
        // single call.
        timer.AddDelegate(_ => throw new InvalidOperationException("broken every frame"), 0f, int.MaxValue);
        timer.AddDelegate(_ => after++, 0f, int.MaxValue);
        game.Frames(2);
        Assert.Equal(2, after);
        // A callback that throws keeps its registration, so each of the two frames adds a report.
        Assert.Equal(2, reports.Messages.Count);
        Assert.Contains("broken every frame", reports.Messages[0]);
        Assert.Contains(game.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message.Contains("broken every frame"));
    }

    [Fact]
    public void Application_notifications_become_bus_records_in_both_directions()
    {
        using var game = new HeadlessGame(withGameMain: false);
        // Init and one frame run before the listeners are added, so nothing sent during start-up
        // is counted.
        UtilsTimer.Instance.Init();
        game.Frames(1);
        int pauses = 0, focuses = 0, quits = 0;
        Action<EventOnPause> onPause = _ => pauses++;
        Action<EventOnFocus> onFocus = _ => focuses++;
        Action<EventOnQuit> onQuit = _ => quits++;
        UtilsEvent.Subscribe(onPause);
        UtilsEvent.Subscribe(onFocus);
        UtilsEvent.Subscribe(onQuit);
        try
        {
            game.Runtime.SetPaused(true);
            game.Runtime.SetPaused(false);
            game.Runtime.SetFocus(false);
            game.Runtime.SetFocus(true);
            game.Runtime.Quit();
        }
        finally
        {
            UtilsEvent.Unsubscribe(onPause);
            UtilsEvent.Unsubscribe(onFocus);
            UtilsEvent.Unsubscribe(onQuit);
        }
        // Pausing and resuming send one record each, and so do losing and regaining focus, which
        // makes two of both; quitting sends one.
        Assert.Equal((2, 2, 1), (pauses, focuses, quits));
    }
}
