using Engine;

namespace Game;

/// <summary>Ends the run at the first frame after the scripts' start-up: that frame is still drawn, then the loop stops.</summary>
public sealed class UntilStarted : IEngineSystem
{
    public void EarlyUpdate(EngineRuntime runtime)
    {
        if (StartupState.ScriptsStarted)
        {
            runtime.Quit();
        }
    }

    public void PostLateUpdate(EngineRuntime runtime)
    {
    }
}
