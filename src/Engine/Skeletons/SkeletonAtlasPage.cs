using Engine.Assets;

namespace Engine.Skeletons;

/// <summary>One picture of a skeleton atlas: its file name, size and whether its colours are premultiplied by alpha.</summary>
public sealed class SkeletonAtlasPage
{
    public string name = "";

    public int width;

    public int height;

    public bool pma;

    /// <summary>The page's material (shader "Skeleton", main texture = the page's picture); attachments draw with it.</summary>
    public Material? material;
}
