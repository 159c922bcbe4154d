namespace Engine.Scene;

/// <summary>The object layers the engine itself names; cameras pick what they draw by layer bits (<c>1 &lt;&lt; layer</c>).</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>
    /// The UI camera's layer: of the renderers outside canvases it draws only these. Renderers under a canvas (particles
    /// of a window) are drawn with their canvas whatever their layer.
    /// </summary>
    public const int UI = 5;
}
