using System.Numerics;
using Engine.Mathematics;

namespace Engine.Assets;

/// <summary>A region of a texture with a pivot, pixel density and nine-slice border.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>Region of the texture in pixels, from its lower-left corner.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The region as texture coordinates (0..1, y up).</summary>
    public Rect UvRect
    {
        get
        {
            float w = Math.Max(1, Texture.Width);
            float h = Math.Max(1, Texture.Height);
            return new Rect(Rect.x / w, Rect.y / h, Rect.width / w, Rect.height / h);
        }
    }
}
