namespace Engine;

/// <summary>A frame-level service of the engine (input, UI layout, tweens) with hooks around the components' updates.</summary>
public interface IEngineSystem
{
    /// <summary>Runs before the components' updates of the frame (input is read here).</summary>
    void EarlyUpdate(EngineRuntime runtime);

    /// <summary>Runs after every component's late update, before drawing (layout and meshes settle here).</summary>
    void PostLateUpdate(EngineRuntime runtime);
}
