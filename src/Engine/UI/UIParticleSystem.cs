using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shows a particle system inside a canvas: its live particles as quads of the UI mesh, in this rect's space at
/// <see cref="scale"/> canvas units per particle unit, with the system's texture-sheet frames, tinted by the
/// graphic's colour and the branch's alpha. The system is <see cref="particleSystem"/>, else the one on this object.
/// </summary>
public class UIParticleSystem : Graphic
{
    private readonly ParticleMesh _mesh = new();

    public ParticleSystem? particleSystem;

    public Texture? texture;

    public float scale = 1f;

    public override Texture? mainTexture => texture ?? material?.mainTexture;

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
        // particles move every frame: they are drawn from the system in Draw
    }

    protected internal override void Draw(DrawList list, float alpha)
    {
        var system = Scene.Component.IsLive(particleSystem) ? particleSystem : particleSystem = GetComponent<ParticleSystem>();
        if (system is null || system.particleCount == 0)
        {
            return;
        }
        var tint = color;
        if (material is not null)
        {
            tint *= material.color;
        }
        tint.a *= alpha;
        var canvasSpace = Matrix4x4.CreateScale(scale, scale, 1f) * rectTransform.LocalToWorldMatrix;
        // world-space particles are placed relative to this object, as the canvas has no world of its own
        var toScreen = system.simulationSpace == ParticleSystemSimulationSpace.World
            ? system.Transform.WorldToLocalMatrix * canvasSpace
            : canvasSpace;
        _mesh.Build(system, toScreen, tint);
        list.AddMesh(mainTexture, material, _mesh.Vertices, _mesh.Indices);
    }
}
