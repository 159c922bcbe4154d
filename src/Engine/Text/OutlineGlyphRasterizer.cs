using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// Draws any glyph by glyph number from its outline as HarfBuzz reads it (TrueType and CFF alike), for glyphs that
/// no code point reaches: the forms the shaper substitutes (Thai tone marks lowered or shifted, Arabic ligatures,
/// the CJK fonts' Latin digits). Curves are cut into straight edges; coverage is exact across each of eight
/// sub-scanlines per pixel row, non-zero winding.
/// </summary>
public sealed class OutlineGlyphRasterizer : IGlyphRasterizer, IGlyphOutlineSink
{
    private const int SubScanlines = 8;

    private readonly List<(float X0, float Y0, float X1, float Y1)> _edges = new();
    private readonly List<(float X, int Winding)> _crossings = new();
    private float[] _coverage = new float[64];

    // the outline being received, in pixels with y up
    private float _scale;
    private float _startX, _startY, _penX, _penY;
    private float _minX, _minY, _maxX, _maxY;

    public bool Rasterize(FontAsset font, FontFace face, int glyph, int pixelsPerEm, GlyphBitmap bitmap)
    {
        if (glyph <= 0 || glyph >= face.GlyphCount)
        {
            return false;
        }
        _scale = pixelsPerEm / (float)face.UnitsPerEm;
        _edges.Clear();
        _startX = _startY = _penX = _penY = 0f;
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
        if (!GlyphOutlines.Draw(face, glyph, this))
        {
            return false;
        }
        bitmap.PixelsPerEm = pixelsPerEm;
        if (_edges.Count == 0 || _maxX <= _minX || _maxY <= _minY)
        {
            // an empty glyph draws nothing
            bitmap.Reset(0, 0);
            return true;
        }
        int left = (int)MathF.Floor(_minX);
        int top = (int)MathF.Ceiling(_maxY);
        int width = Math.Max(1, (int)MathF.Ceiling(_maxX) - left);
        int height = Math.Max(1, top - (int)MathF.Floor(_minY));
        // to the bitmap's rows, which run down from its top
        for (int i = 0; i < _edges.Count; i++)
        {
            var (x0, y0, x1, y1) = _edges[i];
            _edges[i] = (x0 - left, top - y0, x1 - left, top - y1);
        }
        bitmap.Reset(width, height);
        bitmap.Left = left;
        bitmap.Top = top;
        Fill(bitmap.Pixels, width, height);
        return true;
    }

    void IGlyphOutlineSink.MoveTo(float x, float y)
    {
        Close();
        _startX = _penX = x * _scale;
        _startY = _penY = y * _scale;
    }

    void IGlyphOutlineSink.LineTo(float x, float y) => Edge(x * _scale, y * _scale);

    void IGlyphOutlineSink.QuadraticTo(float cx, float cy, float x, float y)
    {
        float x0 = _penX, y0 = _penY, x1 = cx * _scale, y1 = cy * _scale, x2 = x * _scale, y2 = y * _scale;
        int steps = Steps(MathF.Abs(x0 - x1) + MathF.Abs(x1 - x2) + MathF.Abs(y0 - y1) + MathF.Abs(y1 - y2));
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps, u = 1f - t;
            Edge(u * u * x0 + 2f * u * t * x1 + t * t * x2, u * u * y0 + 2f * u * t * y1 + t * t * y2);
        }
    }

    void IGlyphOutlineSink.CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        float x0 = _penX, y0 = _penY, x1 = c1x * _scale, y1 = c1y * _scale, x2 = c2x * _scale, y2 = c2y * _scale, x3 = x * _scale, y3 = y * _scale;
        int steps = Steps(MathF.Abs(x0 - x1) + MathF.Abs(x1 - x2) + MathF.Abs(x2 - x3) + MathF.Abs(y0 - y1) + MathF.Abs(y1 - y2) + MathF.Abs(y2 - y3));
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps, u = 1f - t;
            float a = u * u * u, b = 3f * u * u * t, c = 3f * u * t * t, d = t * t * t;
            Edge(a * x0 + b * x1 + c * x2 + d * x3, a * y0 + b * y1 + c * y2 + d * y3);
        }
    }

    void IGlyphOutlineSink.ClosePath() => Close();

    // about one edge per two pixels of the control polygon's length
    private static int Steps(float length) => Math.Clamp((int)(length / 2f), 2, 32);

    // a contour left open is closed back to its start, so the winding stays whole
    private void Close()
    {
        if (_penX != _startX || _penY != _startY)
        {
            Edge(_startX, _startY);
        }
    }

    private void Edge(float x, float y)
    {
        if (x != _penX || y != _penY)
        {
            _edges.Add((_penX, _penY, x, y));
            _minX = MathF.Min(_minX, MathF.Min(_penX, x));
            _maxX = MathF.Max(_maxX, MathF.Max(_penX, x));
            _minY = MathF.Min(_minY, MathF.Min(_penY, y));
            _maxY = MathF.Max(_maxY, MathF.Max(_penY, y));
        }
        _penX = x;
        _penY = y;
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
}
