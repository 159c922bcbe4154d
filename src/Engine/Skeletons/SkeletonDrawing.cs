/*
 * Transforms a built mesh's vertices to the screen in one pass, then hands the draw list one slice
 * per run with indices renumbered to that slice. Both scratch arrays are kept per thread and
 * overwritten by later calls, so nothing may rely on their contents once a draw has ended.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Skeletons;

/// <summary>Moves a skeleton mesh to the screen and adds its runs to the draw list.</summary>
internal static class SkeletonDrawing
{
    [ThreadStatic]
    private static Vertex[]? _screen;

    public static void Draw(SkeletonMesh mesh, DrawList list, in Matrix4x4 localToScreen, Color tint)
    {
        int count = mesh.VertexCount;
        if (count == 0)
        {
            return;
        }
        var screen = _screen;
        if (screen is null || screen.Length < count)
        {
            screen = new Vertex[Math.Max(count, 256)];
            _screen = screen;
        }
        bool tinted = tint != Color.white;
        var source = mesh.Vertices;
        for (int i = 0; i < count; i++)
        {
            var v = source[i];
            var p = Vector3.Transform(new Vector3(v.Position, 0f), localToScreen);
            v.Position = new Vector2(p.X, p.Y);
            if (tinted)
            {
                // Bytes become 0 to 1 before the product: a channel of 128 under a tint of 0.5
                // gives about 0.25.
                v.Color = (new Color(v.Color.r / 255f, v.Color.g / 255f, v.Color.b / 255f, v.Color.a / 255f) * tint).ToColor32();
            }
            screen[i] = v;
        }
        // every run keeps its own triangles; the list merges consecutive runs of one material
        var indices = mesh.Indices;
        var runs = mesh.Runs;
        // The buffer can be longer than the mesh and hold old vertices past count, so only the
        // filled part is used.
        var vertices = screen.AsSpan(0, count);
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            AddRun(list, run, vertices.Slice(run.FirstVertex, run.VertexCount), indices.Slice(run.FirstIndex, run.IndexCount), run.FirstVertex);
        }
    }

    [ThreadStatic]
    private static int[]? _runIndices;

    private static void AddRun(DrawList list, SkeletonMeshRun run, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, int baseVertex)
    {
        var local = _runIndices;
        if (local is null || local.Length < indices.Length)
        {
            local = new int[Math.Max(indices.Length, 384)];
            _runIndices = local;
        }
        for (int i = 0; i < indices.Length; i++)
        {
            // Mesh indices count from the mesh's first vertex but the slice starts at baseVertex:
            // index 10 in a run starting at 8 becomes 2.
            local[i] = indices[i] - baseVertex;
        }
        list.AddMesh(run.Material?.mainTexture, run.Material, vertices, local.AsSpan(0, indices.Length));
    }
}
