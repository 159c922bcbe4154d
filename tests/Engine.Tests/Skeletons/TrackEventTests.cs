/*
 * Checks which events an AnimationState raises, in what order, and what becomes of its track
 * entries when they are replaced, queued, refused or reused. A Recorder turns each event into a
 * line of text, and Run moves the clock in fixed steps, so a test can compare the whole history as
 * a list. Expected times follow from the fixture's animations: idle lasts two seconds, raise one,
 * and raise mixes into slide for half a second. When a Recorder starts listening matters, because
 * it hears nothing of what went before.
 */
using Engine.Skeletons;

namespace Engine.Tests.Skeletons;

public class TrackEventTests
{
    private sealed class Recorder
    {
        public List<string> Heard { get; } = new();

        /// <summary>
        /// Subscribes to the state as a whole, so events of every entry on every track land in one
        /// list in the order they were raised.
        /// </summary>
        public void Listen(AnimationState state)
        {
            state.Start += e => Heard.Add($"start {e}");
            state.Interrupt += e => Heard.Add($"interrupt {e}");
            state.Complete += e => Heard.Add($"complete {e}");
            state.End += e => Heard.Add($"end {e}");
            state.Dispose += e => Heard.Add($"dispose {e}");
            // An event without text leaves a trailing space, which is why the expected line reads
            // "event ping 7 " with a blank at its end.
            state.Event += (e, ev) => Heard.Add($"event {ev.Data.Name} {ev.Int} {ev.String}");
        }
    }

    /// <summary>
    /// Updates and then applies the state once per step. The small slack in the loop's condition
    /// keeps rounding in the sum from adding a step: 1.25 seconds at 0.125 gives ten steps. A time
    /// that is no multiple of the step is rounded up, so 0.3 seconds gives three.
    /// </summary>
    private static void Run(AnimationState state, Skeleton skeleton, float seconds, float step = 0.125f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            state.Update(step);
            state.Apply(skeleton);
        }
    }

    [Fact]
    public void A_looping_track_fires_its_events_and_completes_every_loop_in_order()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        var rec = new Recorder();
        rec.Listen(state);
        state.SetAnimation(0, "raise", true);
        Run(state, skeleton, 2f);
        // Sixteen steps cover two passes of raise. The start is heard once, each pass closes with
        // a completion, and no end is raised while the track goes on looping.
        Assert.Equal(
        [
            "start raise",
            "event ping 7 ", "event top 0 up", "complete raise",
            "event ping 7 ", "event top 0 up", "complete raise",
        ], rec.Heard);
    }

    [Fact]
    public void A_replaced_entry_is_interrupted_and_ends_after_the_mix()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        var rec = new Recorder();
        var first = state.SetAnimation(0, "raise", false)!;
        Run(state, skeleton, 1.25f);
        // Listening begins only after raise has started and completed, so neither event shows up
        // in the lists below.
        rec.Listen(state);
        var entryHeard = new List<string>();
        first.Complete += e => entryHeard.Add("complete");
        first.End += e => entryHeard.Add("end");

        // raise to slide mixes for half a second: raise ends when the mix is over, not at once
        state.SetAnimation(0, "slide", false);
        Assert.Equal(["interrupt raise", "start slide"], rec.Heard);
        // Three of the four steps of the half-second mix: raise is still fading and must not have
        // ended. The single step after this one completes the mix.
        Run(state, skeleton, 0.375f);
        Assert.DoesNotContain("end raise", rec.Heard);
        Run(state, skeleton, 0.125f);
        Assert.Equal(["interrupt raise", "start slide", "end raise", "dispose raise"], rec.Heard);
        Assert.Equal(["end"], entryHeard);   // it completed before the listener came, and only once
        Assert.True(first.IsEnded);

        Run(state, skeleton, 1f);
        // A completed entry that does not loop stays current on its track. It takes ClearTrack to
        // end and dispose it, at once and with no new start.
        Assert.Equal("complete slide", rec.Heard[^1]);
        state.ClearTrack(0);
        Assert.Equal(["end slide", "dispose slide"], rec.Heard[^2..]);
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Without_a_mix_the_old_entry_ends_at_once_and_a_listener_may_set_the_next_animation()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        var rec = new Recorder();
        rec.Listen(state);
        var entry = state.SetAnimation(0, "idle", false)!;
        // a completion listener that plays another animation: what it causes is heard after the completion
        entry.Complete += _ => state.SetAnimation(0, "raise", true);
        Run(state, skeleton, 2f);
        // Idle completes on the last of the sixteen steps, so raise has only just started and has
        // fired no events of its own yet.
        Assert.Equal(["start idle", "complete idle", "interrupt idle", "end idle", "dispose idle", "start raise"], rec.Heard);
        Assert.Equal("raise", state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void A_queued_animation_follows_when_the_one_before_ends()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        state.SetAnimation(0, "idle", false);
        var next = state.AddAnimation(0, "raise", false, 0f)!;
        Run(state, skeleton, 1.875f);
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
        // Two more steps bring the total to 2.125 seconds. Idle ends at 2, and the 0.125 left over
        // is already on the clock of the entry that follows.
        Run(state, skeleton, 0.25f);
        Assert.Same(next, state.GetCurrent(0));
        Assert.Equal(0.125f, next.TrackTime, 1e-4f);
    }

    [Theory]
    [InlineData("nope", 0)]     // no such animation
    [InlineData("raise", -1)]   // no such track
    public void A_bad_request_returns_no_entry_and_changes_nothing(string name, int track)
    {
        using var crane = new CraneFixture();
        var state = crane.NewState();
        var current = state.SetAnimation(0, "idle", true);
        // Idle is already playing, so a refused request that still touched the track would show up
        // as a different current entry.
        Assert.Null(state.SetAnimation(track, name, true));
        Assert.Same(current, state.GetCurrent(0));
    }

    [Fact]
    public void Switching_back_and_forth_reuses_disposed_entries_fresh_and_allocates_nothing()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        var state = crane.NewState();
        var first = state.SetAnimation(0, "idle", false)!;
        int stale = 0;
        // The handler and the time scale are marks of the entry's first life. Neither may survive
        // when the entry is handed out again.
        first.Complete += _ => stale++;
        first.TimeScale = 3f;
        state.SetAnimation(0, "raise", true);
        Run(state, skeleton, 0.25f);

        // the first entry was disposed and comes back for the next animation, with nothing of its old life
        var again = state.SetAnimation(0, "idle", false)!;
        Assert.Same(first, again);
        Assert.Equal(1f, again.TimeScale);
        Assert.Equal(0f, again.TrackTime);
        Assert.False(again.IsEnded);
        // Runs past idle's two seconds so the reused entry completes. Had the old handler stayed
        // attached, stale would now be 1.
        Run(state, skeleton, 2.5f);
        Assert.True(again.IsComplete);
        Assert.Equal(0, stale);

        // The switches above have already created entries to reuse, so the loop measures the
        // steady state. The counter covers this thread alone, which keeps tests running in
        // parallel out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            state.SetAnimation(0, i % 2 == 0 ? "raise" : "idle", true);
            state.Update(0.125f);
            state.Apply(skeleton);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
