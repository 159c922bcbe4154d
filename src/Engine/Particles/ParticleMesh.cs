using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Quads of a particle system's live particles, mapped to the screen; buffers are kept between frames.</summary>
public sealed class ParticleMesh
{
    private Vertex[] _vertices = new Vertex[256];
    private int[] _indices = new int[384];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>
    /// One square per particle, its size in the system's units, placed by <paramref name="toScreen"/> (the matrix
    /// from the space the particles live in to screen pixels), tinted by <paramref name="tint"/>.
    /// </summary>
    public void Build(ParticleSystem system, in Matrix4x4 toScreen, Color tint)
    {
        var particles = system.GetParticles();
        int needV = particles.Length * 4;
        if (_vertices.Length < needV)
        {
            Array.Resize(ref _vertices, Math.Max(needV, _vertices.Length * 2));
            Array.Resize(ref _indices, _vertices.Length / 4 * 6);
        }
        int v = 0;
        int ix = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = system.SizeOf(p) * 0.5f;
            var color = (system.ColorOf(p) * tint).ToColor32();
            if (color.a == 0 || half <= 0f)
            {
                continue;
            }
            var uv = system.UvOf(p);
            var c = p.position;
            _vertices[v] = new Vertex(Project(c.X - half, c.Y - half, c.Z, toScreen), new Vector2(uv.xMin, uv.yMin), color);
            _vertices[v + 1] = new Vertex(Project(c.X - half, c.Y + half, c.Z, toScreen), new Vector2(uv.xMin, uv.yMax), color);
            _vertices[v + 2] = new Vertex(Project(c.X + half, c.Y + half, c.Z, toScreen), new Vector2(uv.xMax, uv.yMax), color);
            _vertices[v + 3] = new Vertex(Project(c.X + half, c.Y - half, c.Z, toScreen), new Vector2(uv.xMax, uv.yMin), color);
            _indices[ix++] = v;
            _indices[ix++] = v + 1;
            _indices[ix++] = v + 2;
            _indices[ix++] = v + 2;
            _indices[ix++] = v + 3;
            _indices[ix++] = v;
            v += 4;
        }
        VertexCount = v;
        IndexCount = ix;
    }

    private static Vector2 Project(float x, float y, float z, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, z), m);
        return new Vector2(p.X, p.Y);
    }
}
