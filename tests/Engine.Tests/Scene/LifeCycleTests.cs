/*
 * Pins the order and timing of component callbacks, along with the clocks and the transform
 * hierarchy they run beside. Most tests attach a Recorder to scene objects, drive the runtime with
 * Step, SetActive or Destroy, and compare the shared journal with the expected sequence. The
 * journal is often cleared midway so that only the calls after that point are compared. Scene
 * objects are not handed the runtime when created, yet its Step drives them, so each test creates
 * the runtime first.
 */
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class LifeCycleTests
{
    private static (EngineRuntime, List<string>) Make() => (new EngineRuntime(), new List<string>());

    /// <summary>
    /// Recorder copies both statics in its field initialisers, which run at construction, so they
    /// must be set before AddComponent for Awake to land in the right journal. The statics are per
    /// thread and keep their values, so each call sets both again.
    /// </summary>
    private static Recorder Add(SceneObject o, List<string> journal, string tag)
    {
        Recorder.NextJournal = journal;
        Recorder.NextTag = tag;
        return o.AddComponent<Recorder>();
    }

    [Fact]
    public void A_frame_runs_start_fixed_update_late_in_that_order()
    {
        var (rt, j) = Make();
        // Deconstruction cannot declare a using variable, so this second name is what disposes the
        // runtime when the test ends.
        using var _ = rt;
        var a = new SceneObject("a");
        Add(a, j, "a");
        // Drops the Awake and OnEnable written while the component was being added.
        j.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, j);
        j.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, j);
    }

    [Fact]
    public void Awake_and_enable_run_when_added_to_an_active_object_and_wait_for_an_inactive_one()
    {
        var (rt, j) = Make();
        using var _ = rt;
        var live = new SceneObject("live");
        Add(live, j, "live");
        Assert.Equal(new[] { "live.Awake", "live.OnEnable" }, j);

        j.Clear();
        var sleeping = new SceneObject("sleeping");
        // Deactivated before the component is added, otherwise Awake would run at once.
        sleeping.SetActive(false);
        Add(sleeping, j, "s");
        rt.Step(0.016f);
        Assert.DoesNotContain(j, e => e.StartsWith("s.", StringComparison.Ordinal));
        sleeping.SetActive(true);
        // No Step comes in between: both calls happen inside SetActive.
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, j.Where(e => e.StartsWith("s.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame()
    {
        var (rt, j) = Make();
        using var _ = rt;
        var host = new SceneObject("host");
        var spawner = Add(host, j, "host");
        spawner.OnUpdate = self =>
        {
            // Recorder notes Update before it invokes OnUpdate, so the count is 1 only during the
            // first update and just one late object is spawned.
            if (j.Count(e => e == "host.Update") == 1)
            {
                Add(new SceneObject("late"), j, "late");
            }
        };
        rt.Step(0.016f);
        Assert.DoesNotContain("late.Update", j);
        Assert.DoesNotContain("late.Start", j);
        rt.Step(0.016f);
        // Start runs, and before the first Update
        Assert.Equal(["late.Start", "late.Update"], j.Where(e => e is "late.Start" or "late.Update"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children_first()
    {
        var (rt, j) = Make();
        using var _ = rt;
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(parent, j, "p");
        Add(child, j, "c");
        rt.Step(0.016f);
        j.Clear();
        SceneObject.Destroy(parent);
        // Destroy only schedules the removal, so the object stays alive until the frame ends.
        Assert.True(parent.IsAlive);
        rt.Step(0.016f);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // Both objects still get a full frame before the teardown, where the child is disabled and
        // destroyed ahead of its parent. FixedUpdate is filtered out so the list does not depend
        // on how many fixed steps fall in this frame.
        Assert.Equal(new[] { "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, j.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        j.Clear();
        rt.Step(0.016f);
        Assert.Empty(j);
        Assert.Equal(0, rt.Scene.RootCount);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_branch_and_stops_its_updates()
    {
        var (rt, j) = Make();
        using var _ = rt;
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(child, j, "c");
        rt.Step(0.016f);
        j.Clear();
        parent.SetActive(false);
        rt.Step(0.016f);
        // Exact equality also proves that no update of any kind ran in the frame after the
        // deactivation.
        Assert.Equal(new[] { "c.OnDisable" }, j);
        // The child's own flag is untouched; only the state derived from its ancestors changes.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_failing_update_is_reported_and_the_others_still_run()
    {
        var (rt, j) = Make();
        using var _ = rt;
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            var bad = Add(new SceneObject("bad"), j, "bad");
            // Throws on both frames, so the failure must neither escape Step nor keep the good
            // component from updating.
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            Add(new SceneObject("good"), j, "good");
            rt.Step(0.016f);
            rt.Step(0.016f);
            Assert.Equal(2, j.Count(e => e == "good.Update"));
            Assert.True(log.Contains(LogLevel.Error, "boom"));
        }
        finally
        {
            // Sinks are registered on the static log, so this one must go even when an assertion
            // fails.
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void Focus_and_pause_reach_components_once_per_change()
    {
        var (rt, j) = Make();
        using var _ = rt;
        Add(new SceneObject("a"), j, "a");
        j.Clear();
        rt.SetFocus(false);
        // Repeats the current state and so adds nothing: five calls give four entries. No Step is
        // needed for them to arrive.
        rt.SetFocus(false);
        rt.SetFocus(true);
        rt.SetPaused(true);
        rt.SetPaused(false);
        Assert.Equal(new[] { "a.Focus:False", "a.Focus:True", "a.Pause:True", "a.Pause:False" }, j);
    }

    [Fact]
    public void Time_separates_scaled_and_unscaled_clocks()
    {
        using var rt = new EngineRuntime();
        rt.Time.TimeScale = 0.5f;
        rt.Step(0.1f);
        rt.Step(0.1f);
        Assert.Equal(2, rt.Time.FrameCount);
        Assert.Equal(0.05f, rt.Time.DeltaTime, 5);
        Assert.Equal(0.1f, rt.Time.UnscaledDeltaTime, 5);
        // Two steps of 0.1 s at half scale give 0.1 s of scaled time against 0.2 s unscaled.
        Assert.Equal(0.1, rt.Time.Time, 5);
        Assert.Equal(0.2, rt.Time.UnscaledTime, 5);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_descendant()
    {
        using var rt = new EngineRuntime();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // Accepting this would make a loop, and a walk up the parents would not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void World_position_follows_the_parent_and_survives_reparenting()
    {
        using var rt = new EngineRuntime();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 1, 0);
        // The parent's scale applies before its offset: 10 + 1 × 2 = 12 and 0 + 1 × 2 = 2.
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Transform.Position);
        // Without a parent, the local position has to become (12, 2, 0) for the world position to
        // stay.
        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Transform.Position);
    }
}
