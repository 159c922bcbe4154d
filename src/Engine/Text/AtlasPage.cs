using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// One texture of the glyph atlas, filled shelf by shelf. Pixels are RGBA rows from the bottom; glyphs are white with
/// their coverage in alpha, so the vertex colour tints them. The first pixels hold a white block for underlines.
/// </summary>
internal sealed class AtlasPage
{
    public const int Gutter = 1;
    public const int WhiteSize = 4;

    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextShelfY;

    public AtlasPage(int size, int index)
    {
        Size = size;
        var pixels = new byte[size * size * 4];
        Texture = new Texture(size, size, pixels) { Name = "glyph-atlas-" + index, Path = "builtin:glyph-atlas-" + index };
        for (int y = 0; y < WhiteSize; y++)
        {
            for (int x = 0; x < WhiteSize; x++)
            {
                pixels.AsSpan(((y * size) + x) * 4, 4).Fill(255);
            }
        }
        _shelves.Add((0, WhiteSize + Gutter, WhiteSize + Gutter));
        _nextShelfY = WhiteSize + Gutter;
    }

    public int Size { get; }

    public Texture Texture { get; }

    /// <summary>Finds room for a block of the given size; false when the page is full for it.</summary>
    public bool TryAllocate(int width, int height, out int x, out int y)
    {
        int w = width + Gutter;
        int h = height + Gutter;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // a shelf is used by blocks up to its height and not much lower, so small glyphs do not waste tall rows
            if (s.Height >= h && s.Height <= h + h / 3 + 2 && s.X + w <= Size && (best < 0 || s.Height < _shelves[best].Height))
            {
                best = i;
            }
        }
        if (best < 0 && _nextShelfY + h <= Size && w <= Size)
        {
            _shelves.Add((_nextShelfY, h, 0));
            _nextShelfY += h;
            best = _shelves.Count - 1;
        }
        if (best < 0)
        {
            x = y = 0;
            return false;
        }
        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        _shelves[best] = (shelf.Y, shelf.Height, shelf.X + w);
        return true;
    }
}
