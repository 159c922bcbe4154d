/*
 * Builds the mesh of a UI image from a sprite, or from a plain colour when there is none. The
 * property setters store the settings and mark the vertices dirty only when a value really
 * changes. OnPopulateMesh later reads those settings together with the current rect and emits one
 * stretched quad, one cropped quad, or a grid of up to nine. Positions and texture coordinates are
 * cut in step, so each quad shows the matching part of the sprite.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one) over its rect: stretched, nine-sliced by the sprite's border, or
/// filled to a share of the rect from one side.
/// </summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillCenter = true;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            // Compared by reference, so changing the border or rect of the sprite already assigned
            // does not trigger a rebuild here.
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetVerticesDirty();
            }
        }
    }

    public ImageType type
    {
        get => _type;
        set
        {
            if (_type != value)
            {
                _type = value;
                SetVerticesDirty();
            }
        }
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod != value)
            {
                _fillMethod = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (_fillOrigin != value)
            {
                _fillOrigin = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Share of the rect covered when the type is Filled (0..1).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.5 on a full image changes nothing
            // and causes no rebuild.
            float v = Math.Clamp(value, 0f, 1f);
            if (v != _fillAmount)
            {
                _fillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set
        {
            if (_fillCenter != value)
            {
                _fillCenter = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? mainTexture => _sprite?.Texture;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }
        var rt = rectTransform;
        // With both anchors at one point, sizeDelta is the rect's own size; with stretched anchors
        // it would be added to the span between them.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = _sprite.Rect.size;
    }

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
        var r = rectTransform.rect;
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            // A sliced image without a sprite or with an all-zero border falls through to the
            // single stretched quad, where fillCenter has no effect.
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                AddSliced(builder, r, uv, _sprite);
                break;
            case ImageType.Filled:
                AddFilled(builder, r, uv);
                break;
            default:
                builder.AddQuad(r, uv, color);
                break;
        }
    }

    private void AddFilled(MeshBuilder builder, Rect r, Rect uv)
    {
        if (_fillAmount <= 0f)
        {
            return;
        }
        if (_fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * _fillAmount;
            float u = uv.width * _fillAmount;
            if (_fillOrigin == 1)
            {
                // The shift needs the full width, so it precedes the assignment below. With width
                // 200 and amount 0.25, w is 50 and x moves by 150, leaving the right quarter; uv
                // moves by the same share, so the sprite is cropped, not squeezed.
                r.x += r.width - w;
                uv.x += uv.width - u;
            }
            r.width = w;
            uv.width = u;
        }
        else
        {
            float h = r.height * _fillAmount;
            float v = uv.height * _fillAmount;
            if (_fillOrigin == 1)
            {
                r.y += r.height - h;
                uv.y += uv.height - v;
            }
            r.height = h;
            uv.height = v;
        }
        builder.AddQuad(r, uv, color);
    }

    private void AddSliced(MeshBuilder builder, Rect r, Rect uv, Sprite s)
    {
        var border = s.Border;
        // borders larger than the rect shrink together so the corners still meet
        float sx = border.X + border.Z > r.width && border.X + border.Z > 0f ? r.width / (border.X + border.Z) : 1f;
        // Borders of 30 and 10 in a height of 20 give 0.5, so they become 15 and 5. The second
        // test prevents a division by zero when there are no borders.
        float sy = border.Y + border.W > r.height && border.Y + border.W > 0f ? r.height / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[4] { r.xMin, r.xMin + border.X * sx, r.xMax - border.Z * sx, r.xMax };
        Span<float> ys = stackalloc float[4] { r.yMin, r.yMin + border.Y * sy, r.yMax - border.W * sy, r.yMax };
        float tw = Math.Max(1, s.Texture.Width);
        float th = Math.Max(1, s.Texture.Height);
        // Borders are in texture pixels and stay unscaled here, so a shrunken corner still shows
        // its whole border art; 16 pixels of a 64 pixel texture is 0.25.
        Span<float> us = stackalloc float[4] { uv.xMin, uv.xMin + border.X / tw, uv.xMax - border.Z / tw, uv.xMax };
        Span<float> vs = stackalloc float[4] { uv.yMin, uv.yMin + border.Y / th, uv.yMax - border.W / th, uv.yMax };
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter)
                {
                    continue;
                }
                // A side without a border, or borders that use up the rect, leave a column or row
                // with no extent, which gets no quad.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }
                builder.AddQuad(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }
}
