namespace Engine.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawCommandKind
{
    /// <summary>Triangles from the vertex and index buffers with one texture.</summary>
    Mesh,

    /// <summary>A run of text drawn by the renderer's font rasteriser.</summary>
    Text,
}
