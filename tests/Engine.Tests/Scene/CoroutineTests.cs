/*
 * Pins how coroutines advance: StartCoroutine runs a routine up to its first yield, and after that
 * each EngineRuntime.Step resumes it. The tests start routines on a component, step the runtime by
 * hand and compare what the routines wrote with the expected progress. They also cover nesting,
 * timed waits, destruction of the owner and exceptions.
 */
using System.Collections;
using Engine.Coroutines;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class CoroutineTests
{
    /// <summary>
    /// Coroutines are started through a component, so an empty one is enough as the owner.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Each number is added before the yield, so finishing takes one resume more than the last
    /// number. With count 3, the start adds 0, two steps add 1 and 2, and a third step only leaves
    /// the loop.
    /// </summary>
    private static IEnumerator Counting(List<int> steps, int count)
    {
        for (int i = 0; i < count; i++)
        {
            steps.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_then_one_step_a_frame()
    {
        using var rt = new EngineRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var steps = new List<int>();
        var c = host.StartCoroutine(Counting(steps, 3));
        Assert.Equal(new[] { 0 }, steps);
        rt.Step(0.016f);
        Assert.Equal(new[] { 0, 1 }, steps);
        rt.Step(0.016f);
        rt.Step(0.016f);
        Assert.True(c.IsDone);
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }

    [Fact]
    public void A_nested_routine_runs_inside_and_the_parent_resumes_after_it()
    {
        using var rt = new EngineRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var journal = new List<string>();
        IEnumerator Inner()
        {
            journal.Add("inner0");
            yield return null;
            journal.Add("inner1");
        }
        IEnumerator Outer()
        {
            journal.Add("outer0");
            yield return Inner();
            journal.Add("outer1");
        }
        host.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer0", "inner0" }, journal);
        // One step ends the inner routine and resumes the outer one, with no frame lost between
        // them.
        rt.Step(0.016f);
        Assert.Equal(new[] { "outer0", "inner0", "inner1", "outer1" }, journal);
    }

    [Fact]
    public void Waits_count_scaled_or_unscaled_time()
    {
        using var rt = new EngineRuntime();
        // At zero scale the scaled clock stands still, so only the real-time wait can end.
        rt.Time.TimeScale = 0f;
        var host = new SceneObject("h").AddComponent<Host>();
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.1f);
            scaledDone = true;
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.1f);
            realDone = true;
        }
        host.StartCoroutine(Scaled());
        host.StartCoroutine(Real());
        // Ten frames of 0.02 s make 0.2 s of unscaled time, twice the wait.
        for (int i = 0; i < 10; i++)
        {
            rt.Step(0.02f);
        }
        Assert.True(realDone);
        Assert.False(scaledDone);
    }

    [Fact]
    public void A_coroutine_ends_with_its_owner()
    {
        using var rt = new EngineRuntime();
        var obj = new SceneObject("h");
        var host = obj.AddComponent<Host>();
        var steps = new List<int>();
        var c = host.StartCoroutine(Counting(steps, 100));
        SceneObject.Destroy(obj);
        rt.Step(0.016f);
        rt.Step(0.016f);
        Assert.True(c.IsDone);
        // The start adds one number, and the frame that carries out the destruction may add
        // another. The routine could count to 100, so being done means it was cut off.
        Assert.True(steps.Count <= 2);
    }

    [Fact]
    public void A_failing_coroutine_stops_alone()
    {
        using var rt = new EngineRuntime();
        var host = new SceneObject("h").AddComponent<Host>();
        var steps = new List<int>();
        IEnumerator Failing()
        {
            // Yielding first lets StartCoroutine return normally, and the exception comes out
            // during a later Step.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var bad = host.StartCoroutine(Failing());
        host.StartCoroutine(Counting(steps, 3));
        rt.Step(0.016f);
        rt.Step(0.016f);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { 0, 1, 2 }, steps);
    }
}
