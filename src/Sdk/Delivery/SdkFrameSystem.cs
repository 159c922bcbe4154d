using Engine;

namespace Sdk.Delivery;

/// <summary>The engine hook that runs the stand-ins' next-frame answers at the start of each frame.</summary>
internal sealed class SdkFrameSystem : IEngineSystem
{
    private readonly SdkDispatcher _dispatcher;

    public SdkFrameSystem(SdkDispatcher dispatcher) => _dispatcher = dispatcher;

    public void EarlyUpdate(EngineRuntime runtime) => _dispatcher.RunFrame();

    public void PostLateUpdate(EngineRuntime runtime)
    {
    }
}
