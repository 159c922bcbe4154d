using System.Numerics;
using Engine;

namespace Framework.Utilities;

/// <summary>One canvas-size profile: the screen orientation it is for and the canvas's reference size.</summary>
public class ScreenResolutionInfo
{
    public ScreenOrientation Orientation = ScreenOrientation.LandscapeLeft;

    public Vector2 canvasSize = new(1920f, 1080f);

    /// <summary>The profile's width over its height.</summary>
    public float GetScreenScale() => canvasSize.X / canvasSize.Y;
}
