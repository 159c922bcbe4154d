/*
 * Drives StrongTimer by hand: time passes only through Update, so each test decides in which step
 * an event falls due. Callbacks write to counters or logs, which are then compared with the
 * expected steps, while timer.number shows how many events are still scheduled. The later tests
 * cover re-entry, where a callback finishes its own event, schedules another, throws, or calls
 * Update again.
 */
using Client.Tests.Core;
using World.Scripts.Data;

namespace Client.Tests.Data;

public class StrongTimerTests
{
    /// <summary>
    /// Returns the numbers, counted from 1, of the steps after which the condition held. The
    /// condition is asked exactly once per step, so it may change state as it answers.
    /// </summary>
    private static List<int> StepsWhere(StrongTimer timer, float step, int steps, Func<bool> happened)
    {
        var hits = new List<int>();
        for (int i = 1; i <= steps; i++)
        {
            timer.Update(step);
            if (happened())
            {
                hits.Add(i);
            }
        }
        return hits;
    }

    [Fact]
    public void DelayCall_runs_once_the_delay_is_strictly_exceeded()
    {
        var timer = new StrongTimer();
        int calls = 0, seen = 0;
        timer.DelayCall(1f, () => calls++);
        // The condition is true only when the count has changed since the last step, and it stores
        // the new count as it checks. Four steps of 0.25 give exactly 1, which is not yet past the
        // delay, so the call comes in step 5.
        var hits = StepsWhere(timer, 0.25f, 8, () => calls != seen && (seen = calls) > 0);
        Assert.Equal(new[] { 5 }, hits);
        Assert.Equal(0, timer.number);
    }

    [Fact]
    public void Do_waits_its_delay_then_updates_every_step_and_ends_once()
    {
        var timer = new StrongTimer();
        var log = new List<string>();
        int step = 0;
        // With a delay of 1 and steps of 0.5, the first update comes in step 2 with 0 elapsed.
        // Step 6 reaches exactly 2 and does not end the event; step 7 would be at 2.5, is clamped
        // to 2, and then runs the end.
        timer.Do(2f, (elapsed, duration) => log.Add($"{step}:u({elapsed},{duration})"), () => log.Add($"{step}:e"), 1f, false);
        for (step = 1; step <= 8; step++)
        {
            timer.Update(0.5f);
        }
        Assert.Equal(new[] { "2:u(0,2)", "3:u(0.5,2)", "4:u(1,2)", "5:u(1.5,2)", "6:u(2,2)", "7:u(2,2)", "7:e" }, log);
        Assert.Equal(0, timer.number);
    }

    [Fact]
    public void A_zero_length_event_runs_inside_Do_and_is_never_scheduled()
    {
        var timer = new StrongTimer();
        var log = new List<string>();
        // Both callbacks have run by the time Do returns, so finishing or removing the result
        // afterwards must add nothing to the log.
        var handle = timer.Do(0f, (a, b) => log.Add($"u({a},{b})"), () => log.Add("e"), 0f, false);
        Assert.Equal(new[] { "u(0,0)", "e" }, log);
        Assert.Equal(0, timer.number);
        timer.Finish(handle);
        timer.Remove(handle);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_loop_wraps_once_per_update_and_keeps_the_remainder()
    {
        var timer = new StrongTimer();
        int calls = 0;
        timer.Do(1f, null, () => calls++, 0f, true);
        // Three whole periods fit into 3.5, yet only one call is made and 0.5 is kept. Adding 0.4
        // gives 0.9 and no call; adding 0.2 gives 1.1 and the second call. Without the kept
        // remainder the last step would stand at 0.6 and stay silent.
        timer.Update(3.5f);
        Assert.Equal(1, calls);
        timer.Update(0.4f);
        Assert.Equal(1, calls);
        timer.Update(0.2f);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void LoopDelayCall_with_a_duration_stops_by_itself()
    {
        var timer = new StrongTimer();
        int calls = 0, seen = 0;
        // A duration makes this two scheduled events rather than one, and both must be gone at the
        // end. Calls fall at 1.5, 2.5 and 3.5 seconds, because reaching a period exactly is not
        // enough; the next would be due at 4.5, after the duration is over.
        timer.LoopDelayCall(1f, () => calls++, 3.5f);
        Assert.Equal(2, timer.number);
        var hits = StepsWhere(timer, 0.5f, 10, () => calls != seen && (seen = calls) > 0);
        Assert.Equal(new[] { 3, 5, 7 }, hits);
        Assert.Equal(0, timer.number);
    }

    [Fact]
    public void LoopDelayCall_of_zero_runs_at_once_and_then_every_update()
    {
        var timer = new StrongTimer();
        int calls = 0;
        // One call comes from inside LoopDelayCall and one from each update, which makes three.
        // The duration of 0 sets no end.
        timer.LoopDelayCall(0f, () => calls++, 0f);
        Assert.Equal(1, calls);
        timer.Update(0.01f);
        timer.Update(0.01f);
        Assert.Equal(3, calls);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void DelayFrame_runs_in_the_given_update(int frames, int expectedStep)
    {
        var timer = new StrongTimer();
        int ranAt = 0, step = 0;
        // The callback captures the variable step, not its value, so ranAt receives the step in
        // which it ran. The loop goes on to step 4, where a repeated call would overwrite ranAt.
        Assert.NotNull(timer.DelayFrame(frames, () => ranAt = step));
        for (step = 1; step <= 4; step++)
        {
            timer.Update(1f / 60f);
        }
        Assert.Equal(expectedStep, ranAt);
        Assert.Equal(0, timer.number);
    }

    [Fact]
    public void DelayFrame_of_zero_runs_at_once()
    {
        var timer = new StrongTimer();
        int calls = 0;
        // Nothing is scheduled for zero frames, so there is no handle to return and callers must
        // accept null.
        Assert.Null(timer.DelayFrame(0, () => calls++));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DelayCondition_polls_until_its_duration_is_over()
    {
        var timer = new StrongTimer();
        int polls = 0, calls = 0;
        // Seventy frames last about 1.17 seconds, enough to pass the duration of 1. Some ten polls
        // in that time mean the condition is asked about every tenth of a second, not every frame;
        // the range leaves room for rounding.
        timer.DelayCondition(() => { polls++; return false; }, () => calls++, 1f);
        for (int i = 0; i < 70; i++)
        {
            timer.Update(1f / 60f);
        }
        Assert.Equal(0, calls);
        Assert.Equal(0, timer.number);
        Assert.InRange(polls, 9, 12);
        // A condition that already holds runs the callback inside the call and returns null.
        Assert.Null(timer.DelayCondition(() => true, () => calls++, 1f));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Finish_runs_the_last_update_and_the_end_once()
    {
        var timer = new StrongTimer();
        var log = new List<string>();
        // The event is finished during its 5 second delay, before any regular update. Finish still
        // passes the full duration as elapsed time, so the last update sees the final state.
        var handle = timer.Do(2f, (a, b) => log.Add($"u({a},{b})"), () => log.Add("e"), 5f, false);
        timer.Update(1f);
        timer.Finish(handle);
        timer.Finish(handle);
        timer.Update(10f);
        Assert.Equal(new[] { "u(2,2)", "e" }, log);
    }

    [Fact]
    public void A_callback_that_finishes_its_own_event_is_not_run_again_by_it()
    {
        var timer = new StrongTimer();
        var log = new List<string>();
        object? handle = null;
        // The handle is declared beforehand so that the lambda can capture it; it is set by the
        // time the first Update runs the callback. Finish called from inside the update goes
        // straight to the end, without the extra update it makes elsewhere, which would call
        // itself again.
        handle = timer.Do(2f, (a, b) => { log.Add("u"); timer.Finish(handle); }, () => log.Add("e"), 0f, false);
        timer.Update(0.5f);
        timer.Update(0.5f);
        Assert.Equal(new[] { "u", "e" }, log);
    }

    [Fact]
    public void An_event_scheduled_by_a_callback_waits_for_the_next_update()
    {
        var timer = new StrongTimer();
        int inner = 0;
        // The inner period of 0.01 is far shorter than the 0.2 step, so the inner event would run
        // in the same pass if new events were visited there.
        timer.DelayCall(0.1f, () => timer.LoopDelayCall(0.01f, () => inner++, 0f));
        timer.Update(0.2f);
        Assert.Equal(0, inner);
        timer.Update(0.2f);
        Assert.Equal(1, inner);
    }

    [Fact]
    public void Remove_and_Clear_run_no_callback_and_uncount_at_once()
    {
        var timer = new StrongTimer();
        int calls = 0;
        var a = timer.DelayCall(0.1f, () => calls++);
        timer.Do(1f, (_, _) => calls++, () => calls++, 0f, true);
        timer.DelayCall(0.1f, () => calls++);
        timer.Remove(a);
        Assert.Equal(2, timer.number);
        timer.Clear();
        Assert.Equal(0, timer.number);
        // Updates well past each delay prove that the removed events are really gone and not
        // merely uncounted.
        timer.Update(5f);
        timer.Update(5f);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_other_events_still_run_this_update_and_the_next()
    {
        using var reports = new CrashReports();
        var timer = new StrongTimer();
        int after = 0, failing = 0;
        // The failing event is scheduled first, so the other one stands behind it in the pass. It
        // runs once in two updates because an event that throws is dropped.
        timer.Do(10f, (_, _) => { failing++; throw new InvalidOperationException("broken update"); }, null, 0f, false);
        timer.Do(10f, (_, _) => after++, null, 0f, false);
        timer.Update(0.1f);
        timer.Update(0.1f);
        Assert.Equal(2, after);
        Assert.Equal(1, failing);
        Assert.Single(reports.Messages);
    }

    [Fact]
    public void An_update_nested_in_its_own_pass_is_refused_while_another_instance_runs()
    {
        var timer = new StrongTimer();
        var other = new StrongTimer();
        int otherCalls = 0, laterCalls = 0;
        other.DelayCall(0.01f, () => otherCalls++);
        timer.DelayCall(0.01f, () =>
        {
            // The nested call returns without throwing, since the line after it still runs. The
            // guard belongs to each instance: the other timer does its pass, and the later event
            // of this one runs once, in the outer pass.
            timer.Update(1f);
            other.Update(1f);
        });
        timer.DelayCall(0.01f, () => laterCalls++);
        timer.Update(1f);
        Assert.Equal(1, otherCalls);
        Assert.Equal(1, laterCalls);
        Assert.Equal(0, timer.number);
    }
}
