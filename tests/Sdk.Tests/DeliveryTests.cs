using Engine;
using Engine.Diagnostics;
using Sdk;
using Sdk.Delivery;

namespace Sdk.Tests;

public class DeliveryTests
{
    [Fact]
    public void Each_answer_arrives_where_the_sdk_delivers_it()
    {
        using var runtime = new EngineRuntime();
        using var host = new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual });
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        // Zero stands for "the worker answer has not run yet"; the lambda below overwrites it with
        // the id of the thread it runs on.
        int workerThread = 0;

        host.Dispatcher.Post(SdkDelivery.Immediate, () => seen.Add("immediate"));
        host.Dispatcher.Post(SdkDelivery.NextFrame, () => seen.Add("frame on " + (Environment.CurrentManagedThreadId == main ? "main" : "other")));
        host.Dispatcher.Post(SdkDelivery.Worker, () => workerThread = Environment.CurrentManagedThreadId);
        Assert.Equal(new[] { "immediate" }, seen);

        runtime.Step(1f / 60f);
        Assert.Equal(new[] { "immediate", "frame on main" }, seen);
        // A frame must not run worker answers, or manual mode would give the tests no control over
        // them.
        Assert.Equal(0, workerThread);

        // RunWorkers returns how many answers it ran, and they have finished by then, so the id
        // can be read at once. It differs from the caller's thread although the caller started the
        // run.
        Assert.Equal(1, host.Dispatcher.RunWorkers());
        Assert.NotEqual(0, workerThread);
        Assert.NotEqual(main, workerThread);
    }

    [Fact]
    public void An_answer_posted_by_a_frame_answer_waits_for_the_next_frame_and_a_failing_one_stops_none()
    {
        using var runtime = new EngineRuntime();
        using var host = new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual });
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            var seen = new List<string>();
            // Posted ahead of the good answer on purpose: "first" can only be seen if the
            // exception did not end the frame's queue.
            host.Dispatcher.Post(SdkDelivery.NextFrame, () => throw new InvalidOperationException("broken answer"));
            host.Dispatcher.Post(SdkDelivery.NextFrame, () =>
            {
                seen.Add("first");
                // Posted while the queue is being run, so it must wait: step one gives "first",
                // step two adds "second".
                host.Dispatcher.Post(SdkDelivery.NextFrame, () => seen.Add("second"));
            });

            runtime.Step(1f / 60f);
            Assert.Equal(new[] { "first" }, seen);
            runtime.Step(1f / 60f);
            Assert.Equal(new[] { "first", "second" }, seen);
            Assert.True(log.Contains(LogLevel.Error, "broken answer"));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void A_scripted_failure_is_journalled_then_raised_as_many_times_as_asked()
    {
        using var host = new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual });
        var probe = host.Get<Probe>();
        // Two failures are scripted, so calls one and two throw and call three passes.
        probe.FailOn("ping", times: 2);

        Assert.Throws<SdkStandInException>(() => probe.Ping());
        Assert.Throws<SdkStandInException>(() => probe.Ping());
        probe.Ping();

        var lines = host.Journal.Entries;
        Assert.Equal(3, lines.Count);
        // The failed calls are in the journal too, each with its fault, which shows that recording
        // comes before the throw.
        Assert.Equal(new[] { true, true, false }, lines.Select(l => l.Fault is not null));
        // The host hands out one instance per type, so a failure scripted on it meets whoever asks
        // the host for that type.
        Assert.Same(probe, host.Get<Probe>());
    }

    private sealed class Probe : SdkStandIn
    {
        public Probe()
            : base("Probe")
        {
        }

        public void Ping() => Call("ping").Record();
    }
}
