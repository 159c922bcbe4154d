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

    /// <summary>Where the sprite's pixels lie in its texture (the same as <see cref="Rect"/>: sprites are packed unturned and untrimmed).</summary>
    public Rect textureRect => Rect;

    /// <summary>How the sprite lies in a packed texture; always unturned here.</summary>
    public SpritePackingRotation packingRotation => SpritePackingRotation.None;

    /// <summary>The outer texture rectangle: (min u, min v, max u, max v).</summary>
    public Vector4 outerUV
    {
        get
        {
            var r = UvRect;
            return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
        }
    }

    /// <summary>The texture coordinates of the quad's corners, a new array per call: top left, top right, bottom left, bottom right.</summary>
    public Vector2[] uv
    {
        get
        {
            var r = UvRect;
            return [new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMin, r.yMin), new(r.xMax, r.yMin)];
        }
    }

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
