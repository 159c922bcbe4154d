using Engine.Assets;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Raylib fonts rasterised from the engine's font assets, one per font and whole pixel size, made on first use. A
/// font keeps a few sizes; the least recently used one goes when a new size would exceed them (a window being
/// resized passes through many sizes).
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int SizesPerFont = 12;

    // printable ASCII, Latin-1, Latin Extended-A, general punctuation and the euro sign: enough for the
    // start-up screens until the glyph atlas takes over
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly List<Sizes> _fonts = new(8);
    private long _tick;

    /// <summary>The font to draw <paramref name="asset"/> at <paramref name="pixelSize"/>; raylib's default font for none or for one that failed to load.</summary>
    public Font Get(FontAsset? asset, int pixelSize)
    {
        if (asset is null)
        {
            return Raylib.GetFontDefault();
        }
        if (asset.RendererHandle is not Sizes sizes || !ReferenceEquals(sizes.Cache, this))
        {
            sizes = new Sizes(this, asset);
            asset.RendererHandle = sizes;
            _fonts.Add(sizes);
        }
        if (sizes.Failed)
        {
            return Raylib.GetFontDefault();
        }
        _tick++;
        var slots = sizes.Slots;
        int oldest = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            if (slots[i].PixelSize == pixelSize)
            {
                slots[i].LastUse = _tick;
                return slots[i].Font;
            }
            if (slots[i].LastUse < slots[oldest].LastUse)
            {
                oldest = i;
            }
        }
        var font = Load(asset, pixelSize);
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            // raylib answers a font it cannot read with its default font, which must never be unloaded here
            EngineLog.Warning($"font {asset.Path} could not be read; drawing its text in the default font");
            sizes.Failed = true;
            return Raylib.GetFontDefault();
        }
        int slot;
        if (sizes.Count < SizesPerFont)
        {
            slot = sizes.Count++;
        }
        else
        {
            slot = oldest;
            Unload(slots[slot].Font);
        }
        slots[slot] = new Slot { PixelSize = pixelSize, Font = font, LastUse = _tick };
        return font;
    }

    /// <summary>Frees the fonts of assets nobody holds any more.</summary>
    public void Sweep()
    {
        for (int i = _fonts.Count - 1; i >= 0; i--)
        {
            if (!_fonts[i].Owner.TryGetTarget(out _))
            {
                Release(_fonts[i]);
                _fonts[i] = _fonts[^1];
                _fonts.RemoveAt(_fonts.Count - 1);
            }
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Count; i++)
        {
            Release(_fonts[i]);
            if (_fonts[i].Owner.TryGetTarget(out var asset) && ReferenceEquals(asset.RendererHandle, _fonts[i]))
            {
                asset.RendererHandle = null;
            }
        }
        _fonts.Clear();
    }

    private static Font Load(FontAsset asset, int pixelSize)
    {
        var bytes = asset.Bytes;
        bool openType = bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O';
        var font = Raylib.LoadFontFromMemory(openType ? ".otf" : ".ttf", bytes, pixelSize, Codepoints, Codepoints.Length);
        if (font.Texture.Id != 0)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        return font;
    }

    private static void Release(Sizes sizes)
    {
        for (int i = 0; i < sizes.Count; i++)
        {
            Unload(sizes.Slots[i].Font);
        }
        sizes.Count = 0;
    }

    private static void Unload(Font font)
    {
        // text drawn earlier this frame may still wait in the batch with this font's texture
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(font);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>(512);
        for (int c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }
        for (int c = 0x2010; c <= 0x2027; c++)
        {
            list.Add(c);
        }
        list.Add(0x20AC);
        return list.ToArray();
    }

    private struct Slot
    {
        public int PixelSize;
        public Font Font;
        public long LastUse;
    }

    private sealed class Sizes
    {
        public Sizes(FontCache cache, FontAsset owner)
        {
            Cache = cache;
            Owner = new WeakReference<FontAsset>(owner);
        }

        public FontCache Cache { get; }

        public WeakReference<FontAsset> Owner { get; }

        public Slot[] Slots { get; } = new Slot[SizesPerFont];

        public int Count;

        public bool Failed;
    }
}
