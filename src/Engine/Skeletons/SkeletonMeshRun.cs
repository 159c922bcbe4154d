using Engine.Assets;

namespace Engine.Skeletons;

/// <summary>Consecutive triangles of a skeleton mesh drawn with one material (its main texture is the picture).</summary>
public struct SkeletonMeshRun
{
    public Material? Material;
    public int FirstIndex;
    public int IndexCount;
    public int FirstVertex;
    public int VertexCount;
}
