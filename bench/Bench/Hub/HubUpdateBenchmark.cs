using BenchmarkDotNet.Attributes;
using Engine;
using Plinthar.Core;
using Plinthar.Hub.Server.Https;

namespace Bench.Hub;

/// <summary>The hub's per-frame update with nothing queued; steady state must allocate nothing.</summary>
[MemoryDiagnoser]
public class HubUpdateBenchmark
{
    private EngineRuntime _runtime = null!;
    private HttpsMsgHub _hub = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        PlintharConfig.Install(new PlintharConfig
        {
            API_Server_URL_Beta = "http://127.0.0.1:1",
            API_Server_Secret_Beta = "BenchSecret42",
            EncryptKey = "0123456789abcdef",
        });
        _hub = HttpsMsgHub.Instance;
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HttpsMsgHub.ClearInstance();
        _runtime.Dispose();
        PlintharConfig.Install(null);
    }

    /// <summary>A frame time of 0 keeps the heart beat (a real call) out of the measured loop.</summary>
    [Benchmark]
    public void IdleUpdate() => _hub.Update(0f);

    /// <summary>A whole engine frame with the hub registered on the frame timer.</summary>
    [Benchmark]
    public void FrameWithHub() => _runtime.Step(0f);
}
