using System.Numerics;
using Engine.Scene;

namespace Q4.Scripts.Common;

/// <summary>A progress shown by moving the object from <see cref="pos1"/> (0) to <see cref="pos2"/> (1), unclamped.</summary>
public class SpriteSliderEx : Component
{
    public Vector3 pos1;
    public Vector3 pos2;

    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            Transform.LocalPosition = pos1 + (pos2 - pos1) * value;
        }
    }
}
