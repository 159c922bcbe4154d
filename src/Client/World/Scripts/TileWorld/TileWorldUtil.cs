using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace World.Scripts;

/// <summary>
/// Geometry of the isometric grid (cells to positions and back, 4 x 4-unit blocks, layers to depth) and the Bezier
/// curves that the world's routes are made of. Results have z 0 unless said otherwise.
/// </summary>
public static class TileWorldUtil
{
    public static readonly Vector2 BlockSize = new(4f, 4f);

    public static readonly Vector2 CenterOffset = new(0.5f, 0.5f);

    public static Vector3 IndexToPos(float x, float y, Vector3 cellSize) =>
        new((x - y) * cellSize.X / 2f, (x + y) * cellSize.Y / 2f, 0f);

    public static Vector3 IndexToCenterPos(float x, float y, Vector3 cellSize) =>
        IndexToPos(x + CenterOffset.X, y + CenterOffset.Y, cellSize);

    /// <summary>The inverse of <see cref="IndexToPos"/>.</summary>
    public static Vector2 PosToIndex(Vector3 pos, Vector3 cellSize) =>
        new(pos.X / cellSize.X + pos.Y / cellSize.Y, pos.Y / cellSize.Y - pos.X / cellSize.X);

    /// <summary><see cref="PosToIndex"/> rounded to 5 decimal places (halves to even), so that whole cells come out whole.</summary>
    public static Vector2 PosToIndexSafe(Vector3 pos, Vector3 cellSize)
    {
        var i = PosToIndex(pos, cellSize);
        return new Vector2(MathF.Round(i.X, 5, MidpointRounding.ToEven), MathF.Round(i.Y, 5, MidpointRounding.ToEven));
    }

    public static Vector2 CenterPosToIndex(Vector3 pos, Vector3 cellSize) => PosToIndex(pos, cellSize) - CenterOffset;

    /// <summary>The block holding a position; <paramref name="offset"/> is in blocks and is added after the division.</summary>
    public static Vector2Int GetBlockIndex(Vector3 pos, float offset) =>
        new((int)MathF.Floor(pos.X / BlockSize.X + offset), (int)MathF.Floor(pos.Y / BlockSize.Y + offset));

    public static Vector2 GetBlockValue(Vector3 pos) => new(pos.X / BlockSize.X, pos.Y / BlockSize.Y);

    public static Vector3 GetBlockPos(int x, int y) => new(x * BlockSize.X, y * BlockSize.Y, 0f);

    public static string GetBlockName(int x, int y) => string.Format(CultureInfo.InvariantCulture, "Block{0}_{1}.bytes", x, y);

    /// <summary>Whether a name is a building id: a 32-bit integer.</summary>
    public static bool IsGroupId(string? name) => int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>Depth of a sorting layer: 450 - 0.01 x layer.</summary>
    public static float LayerToZ(int layer) => 450f - 0.01f * layer;

    public static long Factorial(int n)
    {
        long result = 1;
        for (int i = 2; i <= n; i++)
        {
            result = unchecked(result * i);
        }
        return result;
    }

    public static float Pow(float f, int p)
    {
        float result = 1f;
        for (int i = 0; i < p; i++)
        {
            result *= f;
        }
        return result;
    }

    /// <summary>The node's name after the names of its ancestors up to, not including, <paramref name="root"/>, joined with "/".</summary>
    public static string GetRelativePath(Transform? node, Transform? root)
    {
        if (node is null)
        {
            return "";
        }
        string path = node.SceneObject.Name;
        for (var parent = node.Parent; parent is not null && !ReferenceEquals(parent, root); parent = parent.Parent)
        {
            path = parent.SceneObject.Name + "/" + path;
        }
        return path;
    }

    public static Vector3 GetBezierPoint(Vector3 p0, Vector3 p1, float t) => p0 * (1f - t) + p1 * t;

    public static Vector3 GetBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * t * u * p1 + t * t * p2;
    }

    public static Vector3 GetBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * t * u * u * p1 + 3f * t * t * u * p2 + t * t * t * p3;
    }

    /// <summary>The point at t of the curve whose control points are listed (any count); the ends outside 0..1.</summary>
    public static Vector3 GetBezierPoint(List<Vector3> points, float t)
    {
        int count = points.Count;
        if (count == 0)
        {
            return Vector3.Zero;
        }
        if (t <= 0f || count == 1)
        {
            return points[0];
        }
        if (t >= 1f)
        {
            return points[count - 1];
        }
        int n = count - 1;
        float ratio = t / (1f - t);
        float a = Pow(1f - t, n);
        float c = 1f;
        var sum = a * points[0];
        for (int i = 1; i <= n; i++)
        {
            a *= ratio;
            c = c * (n - i + 1) / i;
            sum += c * a * points[i];
        }
        return sum;
    }

    public static Vector3 GetBezierPoint(List<Point> points, float t)
    {
        int count = points.Count;
        if (count == 0)
        {
            return Vector3.Zero;
        }
        if (t <= 0f || count == 1)
        {
            return points[0].pos;
        }
        if (t >= 1f)
        {
            return points[count - 1].pos;
        }
        int n = count - 1;
        float ratio = t / (1f - t);
        float a = Pow(1f - t, n);
        float c = 1f;
        var sum = a * points[0].pos;
        for (int i = 1; i <= n; i++)
        {
            a *= ratio;
            c = c * (n - i + 1) / i;
            sum += c * a * points[i].pos;
        }
        return sum;
    }

    /// <summary>The curve's derivative at t; a curve needs two points for one (fewer give zero).</summary>
    public static Vector3 GetBezierDerivative(List<Vector3> points, float t)
    {
        int n = points.Count - 1;
        if (n < 1)
        {
            return Vector3.Zero;
        }
        if (t <= 0f)
        {
            return n * (points[1] - points[0]);
        }
        if (t >= 1f)
        {
            return n * (points[n] - points[n - 1]);
        }
        int m = n - 1;
        float ratio = t / (1f - t);
        float a = Pow(1f - t, m);
        float c = 1f;
        var sum = a * (points[1] - points[0]);
        for (int i = 1; i <= m; i++)
        {
            a *= ratio;
            c = c * (m - i + 1) / i;
            sum += c * a * (points[i + 1] - points[i]);
        }
        return n * sum;
    }

    public static Vector3 GetBezierDerivative(List<Point> points, float t)
    {
        int n = points.Count - 1;
        if (n < 1)
        {
            return Vector3.Zero;
        }
        if (t <= 0f)
        {
            return n * (points[1].pos - points[0].pos);
        }
        if (t >= 1f)
        {
            return n * (points[n].pos - points[n - 1].pos);
        }
        int m = n - 1;
        float ratio = t / (1f - t);
        float a = Pow(1f - t, m);
        float c = 1f;
        var sum = a * (points[1].pos - points[0].pos);
        for (int i = 1; i <= m; i++)
        {
            a *= ratio;
            c = c * (m - i + 1) / i;
            sum += c * a * (points[i + 1].pos - points[i].pos);
        }
        return n * sum;
    }
}
