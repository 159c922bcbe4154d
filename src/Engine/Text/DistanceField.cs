namespace Engine.Text;

/// <summary>
/// Signed distance fields of glyph images: for every pixel the distance in pixels to the glyph's edge, negative
/// inside. Edge pixels use their coverage for a sub-pixel estimate, the rest an exact Euclidean distance transform
/// (two passes of the one-dimensional lower-envelope method). Outlines, glows and faux bold are cut from this field
/// at any width, which a coverage image cannot give.
/// </summary>
public static class DistanceField
{
    private const float Infinity = 1e20f;

    private static float[] _outer = new float[256];
    private static float[] _inner = new float[256];
    private static double[] _f = new double[64];
    private static double[] _z = new double[65];
    private static int[] _v = new int[64];

    /// <summary>
    /// Computes the field of a coverage image (<paramref name="width"/> × <paramref name="height"/>, 0..255) into
    /// <paramref name="distance"/>; pad the image first so the field has room outside the glyph.
    /// </summary>
    public static void Generate(ReadOnlySpan<byte> coverage, int width, int height, Span<float> distance)
    {
        int n = width * height;
        if (n == 0)
        {
            return;
        }
        Ensure(ref _outer, n);
        Ensure(ref _inner, n);
        int longest = Math.Max(width, height);
        Ensure(ref _f, longest);
        Ensure(ref _v, longest);
        Ensure(ref _z, longest + 1);
        var outer = _outer;
        var inner = _inner;
        for (int i = 0; i < n; i++)
        {
            float a = coverage[i] / 255f;
            if (a >= 1f)
            {
                outer[i] = 0f;
                inner[i] = Infinity;
            }
            else if (a <= 0f)
            {
                outer[i] = Infinity;
                inner[i] = 0f;
            }
            else
            {
                float d = 0.5f - a;
                outer[i] = d > 0f ? d * d : 0f;
                inner[i] = d < 0f ? d * d : 0f;
            }
        }
        Transform2D(outer, width, height);
        Transform2D(inner, width, height);
        for (int i = 0; i < n; i++)
        {
            distance[i] = MathF.Sqrt(outer[i]) - MathF.Sqrt(inner[i]);
        }
    }

    private static void Transform2D(float[] grid, int width, int height)
    {
        for (int x = 0; x < width; x++)
        {
            Transform1D(grid, x, width, height);
        }
        for (int y = 0; y < height; y++)
        {
            Transform1D(grid, y * width, 1, width);
        }
    }

    // squared distance transform of one row or column (lower envelope of parabolas)
    private static void Transform1D(float[] grid, int offset, int stride, int length)
    {
        var f = _f;
        var v = _v;
        var z = _z;
        for (int q = 0; q < length; q++)
        {
            f[q] = grid[offset + q * stride];
        }
        v[0] = 0;
        z[0] = -Infinity;
        z[1] = Infinity;
        int k = 0;
        for (int q = 1; q < length; q++)
        {
            double s = Intersection(f, q, v[k]);
            // z[0] is below any intersection, so this stops at the first parabola at the latest
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Infinity;
        }
        k = 0;
        for (int q = 0; q < length; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }
            int r = v[k];
            double d = q - r;
            grid[offset + q * stride] = (float)(f[r] + d * d);
        }
    }

    private static double Intersection(double[] f, int q, int r) => (f[q] + (double)q * q - (f[r] + (double)r * r)) / (2.0 * (q - r));

    private static void Ensure<T>(ref T[] array, int n)
    {
        if (array.Length < n)
        {
            array = new T[Math.Max(n, array.Length * 2)];
        }
    }
}
