namespace Engine.Skeletons;

/// <summary>Names shared by skeleton materials and the renderers that draw them.</summary>
public static class SkeletonMaterials
{
    /// <summary>The shader of atlas page materials: textured, vertex-coloured, alpha-blended.</summary>
    public const string Shader = "Skeleton";
}
