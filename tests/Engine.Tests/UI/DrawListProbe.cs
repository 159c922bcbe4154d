using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.UI;

/// <summary>Reads a frame's draw list back: the vertices of a given colour, and the command that drew them.</summary>
internal static class DrawListProbe
{
    /// <summary>The bounds of all vertices drawn in exactly this colour; null when none were.</summary>
    public static Rect? BoundsOf(DrawList list, Color32 color)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        bool any = false;
        foreach (var v in list.Vertices)
        {
            if (v.Color != color)
            {
                continue;
            }
            any = true;
            xMin = MathF.Min(xMin, v.Position.X);
            yMin = MathF.Min(yMin, v.Position.Y);
            xMax = MathF.Max(xMax, v.Position.X);
            yMax = MathF.Max(yMax, v.Position.Y);
        }
        return any ? Rect.MinMax(xMin, yMin, xMax, yMax) : null;
    }

    /// <summary>The first index at which a vertex of the colour is drawn (the draw order), or -1.</summary>
    public static int FirstIndexOf(DrawList list, Color32 color)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        for (int i = 0; i < indices.Length; i++)
        {
            if (vertices[indices[i]].Color == color)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The command that draws the first vertex of the colour.</summary>
    public static DrawCommand? CommandOf(DrawList list, Color32 color)
    {
        int at = FirstIndexOf(list, color);
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.Mesh && at >= c.FirstIndex && at < c.FirstIndex + c.IndexCount)
            {
                return c;
            }
        }
        return null;
    }
}
