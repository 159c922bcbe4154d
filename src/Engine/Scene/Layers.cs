namespace Engine.Scene;

/// <summary>The object layers the engine itself names; cameras pick what they draw by layer bits (<c>1 &lt;&lt; layer</c>).</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Renderers shown inside the UI (particles of a window) live here, so only the UI camera draws them.</summary>
    public const int UI = 5;
}
