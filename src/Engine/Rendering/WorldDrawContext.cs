using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>What a renderer draws with: the camera, its mapping from world space to screen pixels, and the draw list.</summary>
public sealed class WorldDrawContext
{
    internal WorldDrawContext()
    {
    }

    /// <summary>The camera drawing; null in the overlay pass (renderers under overlay canvases).</summary>
    public Camera? Camera { get; private set; }

    public DrawList DrawList { get; private set; } = null!;

    /// <summary>World points to screen pixels (x, y; y up) and the distance in front of the camera (z).</summary>
    public Matrix4x4 WorldToScreen { get; private set; }

    /// <summary>A renderer's local space to screen pixels.</summary>
    public Matrix4x4 LocalToScreen(in Matrix4x4 localToWorld) => localToWorld * WorldToScreen;

    public void AddMesh(Texture? texture, Material? material, ReadOnlySpan<Vertex> screenVertices, ReadOnlySpan<int> indices) =>
        DrawList.AddMesh(texture, material, screenVertices, indices);

    internal void Begin(Camera? camera, DrawList list, in Matrix4x4 worldToScreen)
    {
        Camera = camera;
        DrawList = list;
        WorldToScreen = worldToScreen;
    }

    /// <summary>Switches the mapping within a camera's pass: to canvas space for a renderer under a canvas, and back.</summary>
    internal void Map(in Matrix4x4 worldToScreen) => WorldToScreen = worldToScreen;
}
