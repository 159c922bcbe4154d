using Engine;

namespace Game;

/// <summary>
/// Ends the run at the first frame after the start-up: the scripts have started and the loading sequence is over.
/// That frame is still drawn, then the loop stops.
/// </summary>
public sealed class UntilStarted : IEngineSystem
{
    public void EarlyUpdate(EngineRuntime runtime)
    {
        if (StartupState.Done)
        {
            runtime.Quit();
        }
    }

    public void PostLateUpdate(EngineRuntime runtime)
    {
    }
}
