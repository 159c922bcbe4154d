namespace Engine.Rendering;

/// <summary>Something that adds to the frame's draw list in sorting order: a canvas or a world camera.</summary>
public interface IDrawSource
{
    /// <summary>Lower orders draw first (further back).</summary>
    int SortingOrder { get; }

    void Draw(DrawList drawList);
}
