using Engine.Assets;
using Engine.Diagnostics;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// The dynamic glyph atlas: glyphs are rasterised the first time a text needs them, at the size they are shown,
/// and packed into RGBA pages (textures whose <see cref="Texture.Version"/> tells the renderer to upload again).
/// Nothing is baked ahead, so any script (CJK included) costs only the glyphs really shown. When the page limit is
/// reached the atlas starts over and bumps <see cref="Generation"/>, and texts lay themselves out again.
/// Code points no font of a text could draw are kept in <see cref="MissingCodepoints"/>.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly List<AtlasPage> _pages = new();
    private readonly Dictionary<GlyphKey, GlyphEntry> _entries = new();
    private readonly HashSet<GlyphKey> _refused = new();
    private readonly HashSet<int> _missing = new();
    private readonly GlyphBitmap _bitmap = new();
    private byte[] _padded = new byte[64 * 64];
    private float[] _distance = new float[64 * 64];

    public GlyphAtlas(int pageSize = 1024, int maxPages = 8)
    {
        PageSize = pageSize;
        MaxPages = Math.Max(1, maxPages);
    }

    public int PageSize { get; }

    public int MaxPages { get; }

    public int PageCount => _pages.Count;

    /// <summary>Bumped each time the atlas is emptied; a text laid out against an older generation lays out again.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _entries.Count;

    /// <summary>Code points that a text could not draw with any font of its chain.</summary>
    public IReadOnlyCollection<int> MissingCodepoints => _missing;

    /// <summary>Texture coordinates of the white block every page carries (underlines, strike-through).</summary>
    public Rect WhiteUv => UvOf(1, 1, AtlasPage.WhiteSize - 2, AtlasPage.WhiteSize - 2);

    public Texture GetPage(int index)
    {
        EnsurePage(index);
        return _pages[index].Texture;
    }

    /// <summary>Notes a code point no font could draw; the first report of each is logged.</summary>
    public void ReportMissing(int codepoint, FontAsset? font)
    {
        if (_missing.Add(codepoint))
        {
            EngineLog.Warning($"[Text] no font has a glyph for U+{codepoint:X4} (font {font?.Path ?? "none"})");
        }
    }

    public void ClearMissingReports() => _missing.Clear();

    /// <summary>Empties the atlas; every text lays out again on its next draw.</summary>
    public void Clear()
    {
        _pages.Clear();
        _entries.Clear();
        _refused.Clear();
        Generation++;
    }

    /// <summary>
    /// The atlas entry of a glyph, rasterising it when it is not there yet. False when the rasteriser cannot draw
    /// the code point with this font.
    /// </summary>
    public bool TryGetGlyph(IGlyphRasterizer rasterizer, FontAsset font, FontFace face, int codepoint, int pixelsPerEm, GlyphRenderStyle style, out GlyphEntry entry)
    {
        int glyph = face.GetGlyphIndex(codepoint);
        if (glyph == 0)
        {
            entry = default;
            return false;
        }
        return TryGetGlyphByIndex(rasterizer, font, face, glyph, pixelsPerEm, style, out entry);
    }

    /// <summary>
    /// The atlas entry of glyph number <paramref name="glyph"/> of the font (as the shaper chose it), rasterising it
    /// when it is not there yet. False when the rasteriser cannot draw it.
    /// </summary>
    public bool TryGetGlyphByIndex(IGlyphRasterizer rasterizer, FontAsset font, FontFace face, int glyph, int pixelsPerEm, GlyphRenderStyle style, out GlyphEntry entry)
    {
        var key = style.NeedsDistanceField
            ? new GlyphKey(face.Id, glyph, pixelsPerEm, Quarter(style.FaceDilate), style.Underlay ? Quarter(style.UnderlayDilate) : (short)0, style.Underlay ? Quarter(style.UnderlaySoftness) : (short)0, true, style.Underlay)
            : new GlyphKey(face.Id, glyph, pixelsPerEm, 0, 0, 0, false, false);
        if (_entries.TryGetValue(key, out entry))
        {
            return true;
        }
        if (_refused.Contains(key))
        {
            return false;
        }
        var bmp = _bitmap;
        bmp.PixelsPerEm = pixelsPerEm;
        bool drawn;
        try
        {
            drawn = rasterizer.Rasterize(font, face, glyph, pixelsPerEm, bmp);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"[Text] rasterising glyph {glyph} of {font.Path}");
            drawn = false;
        }
        if (!drawn)
        {
            _refused.Add(key);
            return false;
        }
        entry = Store(key, bmp, style);
        _entries[key] = entry;
        return true;
    }

    private GlyphEntry Store(GlyphKey key, GlyphBitmap bmp, GlyphRenderStyle style)
    {
        float ppem = bmp.PixelsPerEm > 0f ? bmp.PixelsPerEm : key.PixelsPerEm;
        if (bmp.Width == 0 || bmp.Height == 0)
        {
            return new GlyphEntry(0, default, default, bmp.Left, bmp.Top, 0, 0, ppem);
        }
        // the cuts as the key holds them, so equal keys always mean equal images
        float faceDilate = key.FaceDilate / 4f;
        float underlayDilate = key.UnderlayDilate / 4f;
        float soft = key.UnderlaySoftness / 4f;
        int pad = 1;
        if (key.DistanceField)
        {
            float reach = Math.Max(0f, faceDilate) + (key.Underlay ? underlayDilate + soft : 0f);
            pad = (int)MathF.Ceiling(reach) + 2;
        }
        int w = bmp.Width + pad * 2;
        int h = bmp.Height + pad * 2;
        int blockWidth = key.Underlay && key.DistanceField ? w * 2 + AtlasPage.Gutter : w;
        if (blockWidth + AtlasPage.Gutter > PageSize || h + AtlasPage.Gutter > PageSize)
        {
            // larger than a page: keep it as a space rather than fail the text
            return new GlyphEntry(0, default, default, bmp.Left, bmp.Top, 0, 0, ppem);
        }
        var (page, x, y) = Allocate(blockWidth, h);
        var pixels = _pages[page].Texture.Pixels!;
        int n = w * h;
        if (_padded.Length < n)
        {
            _padded = new byte[Math.Max(n, _padded.Length * 2)];
            _distance = new float[_padded.Length];
        }
        var padded = _padded.AsSpan(0, n);
        padded.Clear();
        for (int row = 0; row < bmp.Height; row++)
        {
            bmp.Pixels.AsSpan(row * bmp.Width, bmp.Width).CopyTo(padded.Slice((row + pad) * w + pad, bmp.Width));
        }
        Rect underlayUv = default;
        if (!key.DistanceField)
        {
            WriteAlpha(pixels, x, y, w, h, padded);
        }
        else
        {
            var dist = _distance.AsSpan(0, n);
            DistanceField.Generate(padded, w, h, dist);
            for (int i = 0; i < n; i++)
            {
                padded[i] = ToByte(0.5f - (dist[i] - faceDilate));
            }
            WriteAlpha(pixels, x, y, w, h, padded);
            if (key.Underlay)
            {
                float edge = faceDilate + underlayDilate;
                for (int i = 0; i < n; i++)
                {
                    float t = dist[i] - edge;
                    float a;
                    if (soft > 0f)
                    {
                        float f = Math.Clamp(1f - t / soft, 0f, 1f);
                        a = t <= 0f ? Math.Clamp(0.5f - t, 0f, 1f) : f * f;
                    }
                    else
                    {
                        a = 0.5f - t;
                    }
                    padded[i] = ToByte(a);
                }
                int ux = x + w + AtlasPage.Gutter;
                WriteAlpha(pixels, ux, y, w, h, padded);
                underlayUv = UvOf(ux, y, w, h);
            }
        }
        _pages[page].Texture.MarkChanged();
        return new GlyphEntry(page, UvOf(x, y, w, h), underlayUv, bmp.Left - pad, bmp.Top + pad, w, h, ppem);
    }

    private (int Page, int X, int Y) Allocate(int width, int height)
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].TryAllocate(width, height, out int x, out int y))
            {
                return (i, x, y);
            }
        }
        if (_pages.Count == MaxPages)
        {
            EngineLog.Info($"[Text] glyph atlas full ({MaxPages} pages): starting over");
            Clear();
        }
        EnsurePage(_pages.Count);
        var page = _pages[^1];
        page.TryAllocate(width, height, out int nx, out int ny);
        return (_pages.Count - 1, nx, ny);
    }

    private void EnsurePage(int index)
    {
        while (_pages.Count <= index)
        {
            _pages.Add(new AtlasPage(PageSize, _pages.Count));
        }
    }

    // pixel rows count from the bottom (as texture coordinates do), image rows from the top: the image goes in upside down
    private void WriteAlpha(byte[] pixels, int x, int y, int w, int h, ReadOnlySpan<byte> alpha)
    {
        for (int row = 0; row < h; row++)
        {
            int at = ((y + h - 1 - row) * PageSize + x) * 4;
            for (int col = 0; col < w; col++)
            {
                pixels[at] = 255;
                pixels[at + 1] = 255;
                pixels[at + 2] = 255;
                pixels[at + 3] = alpha[row * w + col];
                at += 4;
            }
        }
    }

    private Rect UvOf(int x, int y, int w, int h)
    {
        float s = PageSize;
        return new Rect(x / s, y / s, w / s, h / s);
    }

    private static short Quarter(float pixels) => (short)Math.Clamp((int)MathF.Round(pixels * 4f), short.MinValue, short.MaxValue);

    private static byte ToByte(float a) => (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
}
