using System.Numerics;
using System.Text.Json;
using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>
/// How a bundle stores a sprite packed into an atlas page: the page's asset path and the sprite's rectangle on it
/// (pixels from the page's lower left), its pivot and pixels per unit. Asked for as a <see cref="Sprite"/>, the
/// bundle hands out a sprite of the shared page texture, so the sprites of one atlas draw in one batch.
/// </summary>
public sealed class SpriteRegion : Asset
{
    public SpriteRegion(string page, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Page = page;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Page { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>{"page": path, "rect": [x, y, w, h], "pivot": [x, y], "pixelsPerUnit": n}; a malformed one throws <see cref="InvalidDataException"/>.</summary>
    public static SpriteRegion Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            string page = root.GetProperty("page").GetString() ?? throw new InvalidDataException("a sprite region names no page");
            var r = root.GetProperty("rect");
            var rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
            var pivot = root.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f, 0.5f);
            float ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
            if (rect.width <= 0f || rect.height <= 0f || ppu <= 0f)
            {
                throw new InvalidDataException("a sprite region needs a positive size and pixels per unit");
            }
            return new SpriteRegion(page, rect, pivot, ppu);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            throw new InvalidDataException("a sprite region is malformed: " + ex.Message, ex);
        }
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
    {
        ["page"] = Page,
        ["rect"] = new[] { Rect.x, Rect.y, Rect.width, Rect.height },
        ["pivot"] = new[] { Pivot.X, Pivot.Y },
        ["pixelsPerUnit"] = PixelsPerUnit,
    });
}
