using System.Numerics;
using EngineRect = Engine.Mathematics.Rect;

namespace Engine.Desktop;

/// <summary>
/// The one place where the window's top-left origin with y down meets the engine's screen pixels, which start at
/// the bottom left with y up: pointer positions come in through it, drawing and scissors go out through it.
/// </summary>
internal static class ScreenOrigin
{
    /// <summary>A window point (y down) as an engine screen point (y up).</summary>
    public static Vector2 FromWindow(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>The window row (y down) of an engine screen y.</summary>
    public static float ToWindowY(float y, int windowHeight) => windowHeight - y;

    /// <summary>An orthographic projection that takes engine screen pixels (y up) straight to clip space.</summary>
    public static Matrix4x4 Projection(int width, int height) =>
        Matrix4x4.CreateOrthographicOffCenter(0f, Math.Max(1, width), 0f, Math.Max(1, height), -1f, 1f);

    /// <summary>A clip rectangle in engine pixels as a window scissor: left, top, width, height (whole pixels, covering it).</summary>
    public static (int X, int Y, int Width, int Height) ToWindowScissor(EngineRect clip, int windowHeight)
    {
        int left = (int)MathF.Floor(clip.xMin);
        int right = (int)MathF.Ceiling(clip.xMax);
        int top = windowHeight - (int)MathF.Ceiling(clip.yMax);
        int bottom = windowHeight - (int)MathF.Floor(clip.yMin);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
