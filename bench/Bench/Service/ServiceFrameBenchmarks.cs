/*
 * Times two per-frame calls of the service layer, each on its own: the hub's update and the SDK
 * dispatcher's frame pump. Setup installs the configuration and a manually driven SDK host,
 * creates six services on the shared hub, then runs the workers, the pump and the hub once. Both
 * benchmarks reuse that state, and neither queues anything itself.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Plinthar.Core;
using Plinthar.Service;
using Plinthar.Service.Config;
using Plinthar.Service.Services.Adjust;
using Plinthar.Service.Services.AppsFlyer;
using Plinthar.Service.Services.Firebase;
using Plinthar.Service.Services.ThinkingAnalytics;
using Plinthar.Service.Services.UMP;
using Plinthar.Service.Services.VomaSDK;
using Sdk;
using Sdk.Delivery;

namespace Bench.Service;

/// <summary>The service layer's share of a quiet frame: the hub's tick of its adapters and the SDK answers' pump (no allocation).</summary>
[MemoryDiagnoser]
public class ServiceFrameBenchmarks
{
    private EngineRuntime? _runtime;
    private SdkHost? _sdk;
    private ServiceHub? _hub;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        PlintharConfig.Install(new PlintharConfig { EncryptKey = "0123456789abcdef", API_Server_Secret_Beta = "bench" });
        // With manual workers, worker jobs run when RunWorkers is called, so Setup decides when
        // they happen.
        _sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual }));
        _hub = ServiceHub.Instance;
        _hub.CreateService<ServiceAdjust>(new ServiceConfigAdjust { appId = "bench" });
        _hub.CreateService<ServiceAppsFlyer>(new ServiceConfigAppsFlyer { devKey = "bench" });
        _hub.CreateService<ServiceVomaSDK>(new ServiceConfigVomaSDK());
        _hub.CreateService<ServiceThinkingAnalytics>(new ServiceConfigTA());
        _hub.CreateService<ServiceFirebase>(new ServiceConfigFirebase());
        _hub.CreateService<ServiceUMP>(null);
        // Workers run before the pump so that answers they produce can be delivered by it; work
        // left from creating the services would otherwise land in the first measured call.
        _sdk.Dispatcher.RunWorkers();
        _sdk.Dispatcher.RunFrame();
        _hub.Update(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Torn down in the reverse order of Setup: hub, SDK host, then runtime.
        ServiceHub.ClearInstance();
        _sdk?.Dispose();
        _runtime?.Dispose();
    }

    [Benchmark]
    public void HubTickOfSixAdapters() => _hub!.Update(1f / 60f);

    [Benchmark]
    public int SdkPumpWithNothingQueued() => _sdk!.Dispatcher.RunFrame();
}
