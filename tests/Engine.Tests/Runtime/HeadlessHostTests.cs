namespace Engine.Tests.Runtime;

public sealed class HeadlessHostTests : IDisposable
{
    private const double Frame = HeadlessHost.FrameTime;

    private readonly EngineRuntime _runtime = new();
    private double _now = 100.0;

    public void Dispose() => _runtime.Dispose();

    /// <summary>Each frame takes its work time on the fake clock and then leaves the pacing switch as scripted.</summary>
    private sealed class ScriptedFrames(HeadlessHostTests test, (double Work, bool Pace)[] script) : IEngineSystem
    {
        public readonly List<(double Start, double Step)> Seen = new();

        public void EarlyUpdate(EngineRuntime runtime)
        {
            int i = Seen.Count;
            Seen.Add((test._now, runtime.Time.UnscaledDeltaTime));
            test._now += script[i].Work;
            runtime.App.PaceFrames = script[i].Pace;
            if (i == script.Length - 1)
            {
                runtime.Quit();
            }
        }

        public void PostLateUpdate(EngineRuntime runtime)
        {
        }
    }

    private ScriptedFrames RunScript(int frameLimit, params (double Work, bool Pace)[] script)
    {
        var frames = new ScriptedFrames(this, script);
        _runtime.AddSystem(frames);
        var host = new HeadlessHost(_runtime, () => _now, seconds => _now += seconds);
        host.Run(frameLimit);
        return frames;
    }

    [Fact]
    public void Unpaced_frames_follow_at_once_at_most_one_a_millisecond_by_real_steps_and_pacing_resumes_without_a_burst()
    {
        var seen = RunScript(0,
            (0.002, true),      // 0: paced
            (0.0002, false),    // 1: the wait after it is the 1 ms floor
            (0.005, false),     // 2: longer than the floor: the next starts at once
            (0.004, false),     // 3: overruns too
            (0.0002, true),     // 4: paced again, one frame time from its start (no catching up)
            (0.0002, true),     // 5
            (0.0002, true)).Seen;

        double[] starts = seen.Select(s => s.Start - 100.0).ToArray();
        double[] expected =
        {
            0,
            Frame,
            Frame + 0.001,
            Frame + 0.006,
            Frame + 0.010,
            Frame + 0.010 + Frame,
            Frame + 0.010 + 2 * Frame,
        };
        Assert.Equal(expected, starts, (a, b) => Math.Abs(a - b) < 1e-9);
        // a paced frame steps by the fixed frame time; one after an unpaced frame by the real time since the last
        float[] steps = seen.Select(s => (float)s.Step).ToArray();
        float[] expectedSteps = { (float)Frame, (float)Frame, 0.001f, 0.005f, 0.004f, (float)Frame, (float)Frame };
        Assert.Equal(expectedSteps, steps, (a, b) => Math.Abs(a - b) < 1e-6);
    }

    [Fact]
    public void A_run_with_a_frame_limit_steps_fixed_frames_back_to_back_whatever_the_switch()
    {
        var seen = RunScript(3, (0.0002, false), (0.0002, true), (0.0002, false)).Seen;

        Assert.Equal(new[] { 100.0, 100.0002, 100.0004 }, seen.Select(s => s.Start), (a, b) => Math.Abs(a - b) < 1e-9);
        Assert.All(seen, s => Assert.Equal((float)Frame, (float)s.Step, 6));
    }
}
