using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>
/// Packs pictures into one atlas page: shelves of pictures sorted by height, each with its edge pixels repeated into
/// a border of <see cref="Padding"/> pixels, so filtering at a sprite's edge never samples its neighbour. The page
/// is the smallest power-of-two width (and then height) that holds them, up to <see cref="MaxSide"/>.
/// </summary>
public static class SpriteAtlasPacker
{
    public const int Padding = 2;

    public const int MaxSide = 4096;

    /// <summary>One picture: RGBA bytes with the top row first, as image files keep them.</summary>
    public readonly record struct Picture(string Name, int Width, int Height, byte[] RgbaTopDown);

    /// <summary>A packed page: RGBA with the top row first, and each picture's rectangle in pixels from the page's lower left.</summary>
    public sealed record Page(int Width, int Height, byte[] RgbaTopDown, Rect[] Rects);

    /// <summary>Packs the pictures in their given order of results; throws when they cannot fit one page.</summary>
    public static Page Pack(IReadOnlyList<Picture> pictures)
    {
        foreach (var p in pictures)
        {
            if (p.Width <= 0 || p.Height <= 0 || p.RgbaTopDown.Length != p.Width * p.Height * 4)
            {
                throw new ArgumentException($"picture \"{p.Name}\" has no pixels or a buffer that does not match its size");
            }
        }
        var order = new int[pictures.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // tall first, then wide, then by name: the same input always packs the same way
        Array.Sort(order, (a, b) =>
        {
            int c = pictures[b].Height.CompareTo(pictures[a].Height);
            if (c == 0)
            {
                c = pictures[b].Width.CompareTo(pictures[a].Width);
            }
            return c != 0 ? c : string.CompareOrdinal(pictures[a].Name, pictures[b].Name);
        });
        for (int width = 64; width <= MaxSide; width *= 2)
        {
            var spots = new (int X, int Y)[pictures.Count];
            if (TryShelves(pictures, order, width, spots, out int used))
            {
                int height = 64;
                while (height < used)
                {
                    height *= 2;
                }
                if (height <= MaxSide && height <= width * 2)
                {
                    return Compose(pictures, spots, width, height);
                }
            }
        }
        throw new InvalidOperationException($"{pictures.Count} pictures do not fit one {MaxSide}x{MaxSide} atlas page");
    }

    private static bool TryShelves(IReadOnlyList<Picture> pictures, int[] order, int width, (int X, int Y)[] spots, out int used)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = pictures[i].Width + 2 * Padding;
            int h = pictures[i].Height + 2 * Padding;
            if (w > width)
            {
                used = 0;
                return false;
            }
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            spots[i] = (x + Padding, y + Padding);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        used = y + shelf;
        return used <= MaxSide;
    }

    private static Page Compose(IReadOnlyList<Picture> pictures, (int X, int Y)[] spots, int width, int height)
    {
        var page = new byte[width * height * 4];
        var rects = new Rect[pictures.Count];
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var (left, top) = spots[i];
            for (int y = -Padding; y < p.Height + Padding; y++)
            {
                int sy = Math.Clamp(y, 0, p.Height - 1);
                for (int x = -Padding; x < p.Width + Padding; x++)
                {
                    int sx = Math.Clamp(x, 0, p.Width - 1);
                    Buffer.BlockCopy(p.RgbaTopDown, (sy * p.Width + sx) * 4, page, ((top + y) * width + left + x) * 4, 4);
                }
            }
            rects[i] = new Rect(left, height - top - p.Height, p.Width, p.Height);
        }
        return new Page(width, height, page, rects);
    }
}
