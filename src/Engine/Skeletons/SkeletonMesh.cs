/*
 * Flattens a posed skeleton into one vertex array, one index array and a list of material runs.
 * Build walks the draw order once: each slot's attachment fills a scratch array with world
 * positions, which are then copied out with UVs and colour, and its indices either extend the last
 * run or open a new one. The public spans are views over the used part of the arrays, so they
 * describe the latest Build and should be fetched again after the next one.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Skeletons;

/// <summary>
/// The triangles of a posed skeleton in its own space: a quad per region attachment and the triangles of each mesh
/// attachment, in draw order, in runs of
/// one material each (a material override map swaps atlas materials for others). Buffers are kept between
/// builds, so rebuilding a skeleton of the same size allocates nothing.
/// </summary>
public sealed class SkeletonMesh
{
    private Vertex[] _vertices = new Vertex[64];
    private int[] _indices = new int[96];
    private SkeletonMeshRun[] _runs = new SkeletonMeshRun[4];
    /// <summary>
    /// Scratch x, y pairs for one attachment, overwritten by the next. It starts at 64 floats and
    /// only grows, so a region's 8 always fit and only meshes need the size check.
    /// </summary>
    private float[] _world = new float[64];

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
        // Resetting the counts is enough to start over; stale array contents past them stay hidden
        // because the spans stop at the counts.
        VertexCount = 0;
        IndexCount = 0;
        RunCount = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var baseColor = tint * skeleton.Color;
        var order = skeleton.DrawOrder;
        for (int s = 0; s < order.Count; s++)
        {
            var slot = order[s];
            var attachment = slot.Attachment;
            Material? material;
            Color color;
            int count;
            ReadOnlySpan<float> uvs;
            if (attachment is RegionAttachment region)
            {
                color = baseColor * slot.Color * region.Color;
                material = region.Material;
                count = 4;
                region.ComputeWorldVertices(slot.Bone, _world);
                uvs = region.UVs;
            }
            else if (attachment is MeshAttachment mesh)
            {
                color = baseColor * slot.Color * mesh.Color;
                material = mesh.Material;
                count = mesh.VertexCount;
                if (_world.Length < count * 2)
                {
                    Array.Resize(ref _world, Math.Max(count * 2, _world.Length * 2));
                }
                mesh.ComputeWorldVertices(slot, _world.AsSpan(0, count * 2));
                uvs = mesh.UVs;
            }
            else
            {
                continue;
            }
            // A fully transparent slot adds no vertices, so it neither widens the bounds nor
            // splits the run around it.
            if (color.a <= 0f)
            {
                continue;
            }
            // The swap comes before the run comparison, so neighbours whose different materials
            // map to the same override share a run.
            if (material is not null && materialOverride is not null && materialOverride.Count > 0 && materialOverride.TryGetValue(material, out var swapped))
            {
                material = swapped;
            }
            int triangles = attachment is MeshAttachment m ? m.Triangles.Length : 6;
            // Room must be made before the writes below, which do not check capacity themselves.
            EnsureRoom(count, triangles);
            int first = VertexCount;
            var c32 = color.ToColor32();
            for (int i = 0; i < count; i++)
            {
                var p = new Vector2(_world[i * 2], _world[i * 2 + 1]);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
                _vertices[VertexCount++] = new Vertex(p, new Vector2(uvs[i * 2], uvs[i * 2 + 1]), c32);
            }
            int firstIndex = IndexCount;
            if (attachment is MeshAttachment withTriangles)
            {
                var t = withTriangles.Triangles;
                for (int i = 0; i < t.Length; i++)
                {
                    // Mesh triangles count from the attachment's own first vertex, so they are
                    // shifted by first to address the shared array.
                    _indices[IndexCount++] = first + t[i];
                }
            }
            else
            {
                // Two triangles share the diagonal from corner 0 to corner 2: with first = 10 the
                // indices are 10, 11, 12 and 12, 13, 10.
                _indices[IndexCount++] = first;
                _indices[IndexCount++] = first + 1;
                _indices[IndexCount++] = first + 2;
                _indices[IndexCount++] = first + 2;
                _indices[IndexCount++] = first + 3;
                _indices[IndexCount++] = first;
            }
            int added = IndexCount - firstIndex;
            // Only the previous run can be extended, since merging with an earlier one would break
            // the draw order. Two null materials also match.
            if (RunCount > 0 && ReferenceEquals(_runs[RunCount - 1].Material, material))
            {
                _runs[RunCount - 1].IndexCount += added;
                _runs[RunCount - 1].VertexCount += count;
            }
            else
            {
                if (RunCount == _runs.Length)
                {
                    Array.Resize(ref _runs, _runs.Length * 2);
                }
                _runs[RunCount++] = new SkeletonMeshRun { Material = material, FirstIndex = firstIndex, IndexCount = added, FirstVertex = first, VertexCount = count };
            }
        }
        // Without vertices, min and max still hold their inverted starting extremes, so zero is
        // reported instead.
        Min = VertexCount == 0 ? Vector2.Zero : min;
        Max = VertexCount == 0 ? Vector2.Zero : max;
    }

    private void EnsureRoom(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length)
        {
            // Doubling keeps repeated growth rare, while the Max covers one large attachment: 60
            // used plus 100 needed in 64 gives 160, not 128.
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        }
        if (IndexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
        }
    }
}
