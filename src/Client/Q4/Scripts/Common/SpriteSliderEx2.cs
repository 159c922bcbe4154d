using Engine.Rendering;
using Engine.Scene;

namespace Q4.Scripts.Common;

/// <summary>A progress shown as a row of n sprites: sprite i shows once the value reaches i / n.</summary>
public class SpriteSliderEx2 : Component
{
    public SpriteRenderer?[] sprites = [];

    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            int n = sprites.Length;
            for (int i = 0; i < n; i++)
            {
                if (sprites[i] is { } s && s.IsAlive)
                {
                    s.Enabled = value >= (float)i / n;
                }
            }
        }
    }
}
