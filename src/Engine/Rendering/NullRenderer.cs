namespace Engine.Rendering;

/// <summary>Renderer of headless runs: the scene is still laid out into the draw list, nothing is shown.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Render(EngineRuntime runtime, DrawList drawList) => SceneDrawing.Collect(runtime, drawList);
}
