using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// Draws the particle system on its object as squares in the world, with its material's texture (the texture
/// sheet's frames when the system has a sheet) at its sorting layer and order among the world's renderers.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly ParticleMesh _mesh = new();
    private ParticleSystem? _system;

    public ParticleSystem? System => IsLive(_system) ? _system : _system = GetComponent<ParticleSystem>();

    public ParticleMesh Mesh => _mesh;

    /// <summary>The world box around the live particles (each grown by its size); empty at the object without particles.</summary>
    public override Bounds bounds
    {
        get
        {
            var system = System;
            if (system is null || system.particleCount == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var particles = system.GetParticles();
            for (int i = 0; i < particles.Length; i++)
            {
                float half = system.SizeOf(particles[i]) * 0.5f;
                var h = new Vector3(half, half, 0f);
                min = Vector3.Min(min, particles[i].position - h);
                max = Vector3.Max(max, particles[i].position + h);
            }
            if (system.simulationSpace == ParticleSystemSimulationSpace.Local)
            {
                var m = system.Transform.LocalToWorldMatrix;
                var a = Vector3.Transform(min, m);
                var b = Vector3.Transform(max, m);
                var c = Vector3.Transform(new Vector3(min.X, max.Y, min.Z), m);
                var d = Vector3.Transform(new Vector3(max.X, min.Y, max.Z), m);
                min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
                max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
            }
            return Bounds.MinMax(min, max);
        }
    }

    protected internal override void Render(WorldDrawContext context) => DrawParticles(context.DrawList, context.WorldToScreen);

    /// <summary>Adds the particles to the draw list; <paramref name="worldToScreen"/> maps world points to screen pixels.</summary>
    public void DrawParticles(DrawList list, in Matrix4x4 worldToScreen)
    {
        var system = System;
        if (system is null || system.particleCount == 0)
        {
            return;
        }
        var toScreen = system.simulationSpace == ParticleSystemSimulationSpace.Local ? system.Transform.LocalToWorldMatrix * worldToScreen : worldToScreen;
        var mat = sharedMaterial;
        _mesh.Build(system, toScreen, mat?.color ?? Color.white);
        list.AddMesh(mat?.mainTexture, mat, _mesh.Vertices, _mesh.Indices);
    }
}
