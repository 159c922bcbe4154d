using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;

namespace Q4.Scripts.Common;

/// <summary>A sprite filled by its material ("Sprites/Fill"): a value mapped into <see cref="Range"/>, a slant factor and the sprite's texture rectangle.</summary>
public class SpriteSlider2 : Component
{
    public static readonly int ValueId = Material.PropertyToID("_Value");
    public static readonly int KId = Material.PropertyToID("_K");
    public static readonly int UVRectId = Material.PropertyToID("_UVRect");

    public float _value;
    public float _k;
    public Vector4 UVRect;
    public Vector2 Range = new(0f, 1f);

    private SpriteRenderer? _renderer;

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            Target()?.SetFloat(ValueId, Range.X + _value * (Range.Y - Range.X));
        }
    }

    public float K
    {
        get => _k;
        set
        {
            _k = Math.Clamp(value, 0f, 1f);
            Target()?.SetFloat(KId, _k);
        }
    }

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (_renderer?.sprite is { } sprite)
        {
            UVRect = sprite.outerUV;
        }
        var m = Target();
        m?.SetFloat(KId, _k);
        m?.SetVector(UVRectId, UVRect);
    }

    // the renderer's own copy, so sliders sharing a material move apart
    private Material? Target() => _renderer is not null && _renderer.IsAlive ? _renderer.material : null;
}
