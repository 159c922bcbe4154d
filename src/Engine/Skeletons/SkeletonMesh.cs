using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Skeletons;

/// <summary>
/// The triangles of a posed skeleton in its own space: one quad per region attachment in draw order, in runs of
/// one material each (a material override map swaps atlas materials for others). Buffers are kept between
/// builds, so rebuilding a skeleton of the same size allocates nothing.
/// </summary>
public sealed class SkeletonMesh
{
    private Vertex[] _vertices = new Vertex[64];
    private int[] _indices = new int[96];
    private SkeletonMeshRun[] _runs = new SkeletonMeshRun[4];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int RunCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<SkeletonMeshRun> Runs => _runs.AsSpan(0, RunCount);

    /// <summary>The smallest box around the vertices (skeleton space); empty when nothing draws.</summary>
    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    public void Build(Skeleton skeleton, Color tint, Dictionary<Material, Material>? materialOverride)
    {
        VertexCount = 0;
        IndexCount = 0;
        RunCount = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<float> world = stackalloc float[8];
        var baseColor = tint * skeleton.Color;
        var order = skeleton.DrawOrder;
        for (int s = 0; s < order.Count; s++)
        {
            var slot = order[s];
            if (slot.Attachment is not RegionAttachment region)
            {
                continue;
            }
            var color = baseColor * slot.Color * region.Color;
            if (color.a <= 0f)
            {
                continue;
            }
            var material = region.Material;
            if (material is not null && materialOverride is not null && materialOverride.Count > 0 && materialOverride.TryGetValue(material, out var swapped))
            {
                material = swapped;
            }
            region.ComputeWorldVertices(slot.Bone, world);
            EnsureRoom();
            int first = VertexCount;
            var c32 = color.ToColor32();
            var uv = region.UVs;
            for (int i = 0; i < 4; i++)
            {
                var p = new Vector2(world[i * 2], world[i * 2 + 1]);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
                _vertices[VertexCount++] = new Vertex(p, new Vector2(uv[i * 2], uv[i * 2 + 1]), c32);
            }
            int firstIndex = IndexCount;
            _indices[IndexCount++] = first;
            _indices[IndexCount++] = first + 1;
            _indices[IndexCount++] = first + 2;
            _indices[IndexCount++] = first + 2;
            _indices[IndexCount++] = first + 3;
            _indices[IndexCount++] = first;
            if (RunCount > 0 && ReferenceEquals(_runs[RunCount - 1].Material, material))
            {
                _runs[RunCount - 1].IndexCount += 6;
            }
            else
            {
                if (RunCount == _runs.Length)
                {
                    Array.Resize(ref _runs, _runs.Length * 2);
                }
                _runs[RunCount++] = new SkeletonMeshRun { Material = material, FirstIndex = firstIndex, IndexCount = 6 };
            }
        }
        Min = VertexCount == 0 ? Vector2.Zero : min;
        Max = VertexCount == 0 ? Vector2.Zero : max;
    }

    private void EnsureRoom()
    {
        if (VertexCount + 4 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }
        if (IndexCount + 6 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }
    }
}
