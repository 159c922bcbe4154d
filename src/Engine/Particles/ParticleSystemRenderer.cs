using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>
/// Draws the particle system on its object as squares in the world, with its material's texture (the texture
/// sheet's frames when the system has a sheet) at its sorting order among the world's renderers.
/// </summary>
public sealed class ParticleSystemRenderer : Component
{
    private readonly ParticleMesh _mesh = new();
    private ParticleSystem? _system;

    public Material? sharedMaterial;

    public int sortingOrder;

    public ParticleSystem? System => Component.IsLive(_system) ? _system : _system = GetComponent<ParticleSystem>();

    public ParticleMesh Mesh => _mesh;

    /// <summary>Adds the particles to the draw list; <paramref name="worldToScreen"/> maps world points to screen pixels.</summary>
    public void DrawParticles(DrawList list, in Matrix4x4 worldToScreen)
    {
        var system = System;
        if (system is null || system.particleCount == 0)
        {
            return;
        }
        var toScreen = system.simulationSpace == ParticleSystemSimulationSpace.Local ? system.Transform.LocalToWorldMatrix * worldToScreen : worldToScreen;
        var tint = sharedMaterial?.color ?? Color.white;
        _mesh.Build(system, toScreen, tint);
        list.AddMesh(sharedMaterial?.mainTexture, sharedMaterial, _mesh.Vertices, _mesh.Indices);
    }
}
