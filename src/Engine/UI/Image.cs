using Engine.Assets;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Draws a sprite (or a plain colour without one) over its rect; a filled image covers only part of it.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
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
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Share of the rect covered from the left when the type is Filled (0..1).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v != _fillAmount)
            {
                _fillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    protected override Texture? MainTexture => _sprite?.Texture;

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
        var r = rectTransform.rect;
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0f)
            {
                return;
            }
            r.width *= _fillAmount;
            uv.width *= _fillAmount;
        }
        builder.AddQuad(r, uv, color);
    }
}
