using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// Draws TrueType outlines (the glyf table, simple and composite glyphs) by glyph number, for glyphs that no code
/// point reaches: the forms the shaper substitutes (Thai tone marks lowered or shifted, Arabic ligatures). Coverage
/// is exact across each of eight sub-scanlines per pixel row, non-zero winding. Fonts with CFF outlines are refused.
/// </summary>
public sealed class OutlineGlyphRasterizer : IGlyphRasterizer
{
    private const int SubScanlines = 8;

    private readonly List<(float X0, float Y0, float X1, float Y1)> _edges = new();
    private readonly List<(float X, int Winding)> _crossings = new();
    private float[] _coverage = new float[64];

    public bool Rasterize(FontAsset font, FontFace face, int glyph, int pixelsPerEm, GlyphBitmap bitmap)
    {
        var d = face.Data;
        if (!FindTables(d, face.FontOffset, out int glyf, out int loca, out int head) || glyph <= 0 || glyph >= face.GlyphCount)
        {
            return false;
        }
        bool longLoca = S16(d, head + 50) != 0;
        float scale = pixelsPerEm / (float)face.UnitsPerEm;
        _edges.Clear();
        if (!GlyphBox(d, glyf, loca, longLoca, glyph, out int xMin, out int yMin, out int xMax, out int yMax))
        {
            // an empty glyph draws nothing
            bitmap.PixelsPerEm = pixelsPerEm;
            bitmap.Reset(0, 0);
            return true;
        }
        int left = (int)MathF.Floor(xMin * scale);
        int top = (int)MathF.Ceiling(yMax * scale);
        int width = Math.Max(1, (int)MathF.Ceiling(xMax * scale) - left);
        int height = Math.Max(1, top - (int)MathF.Floor(yMin * scale));
        AddGlyph(d, glyf, loca, longLoca, glyph, 0f, 0f, scale, left, top, 0);
        bitmap.PixelsPerEm = pixelsPerEm;
        bitmap.Reset(width, height);
        bitmap.Left = left;
        bitmap.Top = top;
        Fill(bitmap.Pixels, width, height);
        return true;
    }

    private void Fill(byte[] pixels, int width, int height)
    {
        if (_coverage.Length < width)
        {
            _coverage = new float[width * 2];
        }
        for (int row = 0; row < height; row++)
        {
            Array.Clear(_coverage, 0, width);
            for (int sub = 0; sub < SubScanlines; sub++)
            {
                float y = row + (sub + 0.5f) / SubScanlines;
                _crossings.Clear();
                foreach (var (x0, y0, x1, y1) in _edges)
                {
                    if ((y0 <= y && y1 > y) || (y1 <= y && y0 > y))
                    {
                        float x = x0 + (y - y0) / (y1 - y0) * (x1 - x0);
                        _crossings.Add((x, y1 > y0 ? 1 : -1));
                    }
                }
                _crossings.Sort(static (a, b) => a.X.CompareTo(b.X));
                int winding = 0;
                for (int i = 0; i + 1 < _crossings.Count; i++)
                {
                    winding += _crossings[i].Winding;
                    if (winding != 0)
                    {
                        Span(_coverage, width, _crossings[i].X, _crossings[i + 1].X);
                    }
                }
            }
            for (int col = 0; col < width; col++)
            {
                pixels[row * width + col] = (byte)Math.Clamp((int)(_coverage[col] / SubScanlines * 255f + 0.5f), 0, 255);
            }
        }
    }

    // adds the covered part of [a, b) to each pixel of the row
    private static void Span(float[] coverage, int width, float a, float b)
    {
        a = Math.Clamp(a, 0f, width);
        b = Math.Clamp(b, 0f, width);
        if (b <= a)
        {
            return;
        }
        int first = (int)a, last = Math.Min((int)b, width - 1);
        if (first == last)
        {
            coverage[first] += b - a;
            return;
        }
        coverage[first] += first + 1 - a;
        for (int i = first + 1; i < last; i++)
        {
            coverage[i] += 1f;
        }
        coverage[last] += b - last;
    }

    private static bool GlyphBox(byte[] d, int glyf, int loca, bool longLoca, int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if (!GlyphRange(d, glyf, loca, longLoca, glyph, out int at, out int length) || length < 10)
        {
            return false;
        }
        xMin = S16(d, at + 2);
        yMin = S16(d, at + 4);
        xMax = S16(d, at + 6);
        yMax = S16(d, at + 8);
        return xMax > xMin && yMax > yMin;
    }

    private static bool GlyphRange(byte[] d, int glyf, int loca, bool longLoca, int glyph, out int at, out int length)
    {
        int start = longLoca ? (int)U32(d, loca + glyph * 4) : U16(d, loca + glyph * 2) * 2;
        int end = longLoca ? (int)U32(d, loca + glyph * 4 + 4) : U16(d, loca + glyph * 2 + 2) * 2;
        at = glyf + start;
        length = end - start;
        return length > 0 && at + length <= d.Length;
    }

    private void AddGlyph(byte[] d, int glyf, int loca, bool longLoca, int glyph, float dx, float dy, float scale, int left, int top, int depth)
    {
        if (depth > 8 || !GlyphRange(d, glyf, loca, longLoca, glyph, out int at, out int length) || length < 10)
        {
            return;
        }
        int contours = S16(d, at);
        if (contours < 0)
        {
            AddComposite(d, glyf, loca, longLoca, at + 10, dx, dy, scale, left, top, depth);
            return;
        }
        int endPts = at + 10;
        int points = contours == 0 ? 0 : U16(d, endPts + (contours - 1) * 2) + 1;
        int p = endPts + contours * 2;
        p += 2 + U16(d, p);
        Span<byte> flags = points <= 512 ? stackalloc byte[points] : new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = d[p++];
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                int repeat = d[p++];
                for (int r = 0; r < repeat && i < points; r++)
                {
                    flags[i++] = f;
                }
            }
        }
        Span<float> xs = points <= 512 ? stackalloc float[points] : new float[points];
        Span<float> ys = points <= 512 ? stackalloc float[points] : new float[points];
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0)
            {
                v += (f & 16) != 0 ? d[p] : -d[p];
                p++;
            }
            else if ((f & 16) == 0)
            {
                v += S16(d, p);
                p += 2;
            }
            xs[i] = (v + dx) * scale - left;
        }
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0)
            {
                v += (f & 32) != 0 ? d[p] : -d[p];
                p++;
            }
            else if ((f & 32) == 0)
            {
                v += S16(d, p);
                p += 2;
            }
            ys[i] = top - (v + dy) * scale;
        }
        int start = 0;
        for (int c = 0; c < contours; c++)
        {
            int end = U16(d, endPts + c * 2);
            AddContour(xs[start..(end + 1)], ys[start..(end + 1)], flags[start..(end + 1)]);
            start = end + 1;
        }
    }

    private void AddComposite(byte[] d, int glyf, int loca, bool longLoca, int p, float dx, float dy, float scale, int left, int top, int depth)
    {
        while (true)
        {
            int flags = U16(d, p);
            int component = U16(d, p + 2);
            p += 4;
            float ox, oy;
            if ((flags & 1) != 0)
            {
                ox = S16(d, p);
                oy = S16(d, p + 2);
                p += 4;
            }
            else
            {
                ox = (sbyte)d[p];
                oy = (sbyte)d[p + 1];
                p += 2;
            }
            // scaled components are rare in these fonts; their offsets stand, the scale is skipped past
            if ((flags & 8) != 0)
            {
                p += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                p += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                p += 8;
            }
            if ((flags & 2) != 0)
            {
                AddGlyph(d, glyf, loca, longLoca, component, dx + ox, dy + oy, scale, left, top, depth + 1);
            }
            if ((flags & 0x20) == 0)
            {
                return;
            }
        }
    }

    // a quadratic contour: off-curve points with implied on-curve midpoints, each curve cut into straight edges
    private void AddContour(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, ReadOnlySpan<byte> flags)
    {
        int n = xs.Length;
        if (n < 2)
        {
            return;
        }
        int first = -1;
        for (int i = 0; i < n; i++)
        {
            if ((flags[i] & 1) != 0)
            {
                first = i;
                break;
            }
        }
        float sx, sy;
        if (first < 0)
        {
            sx = (xs[0] + xs[1]) * 0.5f;
            sy = (ys[0] + ys[1]) * 0.5f;
            first = 0;
        }
        else
        {
            sx = xs[first];
            sy = ys[first];
        }
        float px = sx, py = sy;
        bool haveControl = false;
        float cx = 0f, cy = 0f;
        for (int k = 1; k <= n; k++)
        {
            int i = (first + k) % n;
            float x = xs[i], y = ys[i];
            bool on = (flags[i] & 1) != 0;
            if (k == n)
            {
                x = sx;
                y = sy;
                on = true;
            }
            if (on)
            {
                if (haveControl)
                {
                    Curve(px, py, cx, cy, x, y);
                }
                else
                {
                    _edges.Add((px, py, x, y));
                }
                px = x;
                py = y;
                haveControl = false;
            }
            else
            {
                if (haveControl)
                {
                    float mx = (cx + x) * 0.5f, my = (cy + y) * 0.5f;
                    Curve(px, py, cx, cy, mx, my);
                    px = mx;
                    py = my;
                }
                cx = x;
                cy = y;
                haveControl = true;
            }
        }
        if (haveControl)
        {
            Curve(px, py, cx, cy, sx, sy);
        }
    }

    private void Curve(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        float length = MathF.Abs(x0 - cx) + MathF.Abs(cx - x1) + MathF.Abs(y0 - cy) + MathF.Abs(cy - y1);
        int steps = Math.Clamp((int)(length / 2f), 2, 32);
        float px = x0, py = y0;
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps, u = 1f - t;
            float x = u * u * x0 + 2f * u * t * cx + t * t * x1;
            float y = u * u * y0 + 2f * u * t * cy + t * t * y1;
            _edges.Add((px, py, x, y));
            px = x;
            py = y;
        }
    }

    private static bool FindTables(byte[] d, int offset, out int glyf, out int loca, out int head)
    {
        glyf = loca = head = -1;
        int numTables = U16(d, offset + 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = offset + 12 + i * 16;
            uint tag = U32(d, rec);
            int at = (int)U32(d, rec + 8);
            switch (tag)
            {
                case 0x676C7966: glyf = at; break;
                case 0x6C6F6361: loca = at; break;
                case 0x68656164: head = at; break;
            }
        }
        return glyf >= 0 && loca >= 0 && head >= 0;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
