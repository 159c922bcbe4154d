namespace Engine.Rendering;

/// <summary>Draws a frame's draw list; the desktop host's renderer puts it on screen, tests use none or a recorder.</summary>
public interface IRenderer
{
    /// <summary>Called once a frame after the draw list is cleared: fill it (through the scene's cameras and canvases) and present it.</summary>
    void Render(EngineRuntime runtime, DrawList drawList);
}
