using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace World.Scripts;

/// <summary>
/// The scene component that shows one isometric map, streamed in 4 x 4-unit blocks around its camera. Its concerns
/// live in partial files beside this one (TileWorld.Data.cs: the tables and block files; TileWorld.Buildings.cs: tile colours).
/// </summary>
public partial class TileWorld : Component
{
    /// <summary>The world directory, ending in "/": "Assets/World/Res/World" + id + "/".</summary>
    public string worldDir = "";

    /// <summary>The world camera.</summary>
    public Camera? camera;

    /// <summary>Camera position of the last streaming pass; +infinity until the first.</summary>
    public Vector3 lastCameraPos = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
}
