/*
 * Clamps a value to a range and shows it by moving the fill rect's right anchor to the matching
 * fraction of its parent's width.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A bar whose fill rect stretches from the left to <see cref="value"/> of the bar's width.</summary>
public sealed class Slider : Component
{
    private float _value;

    public RectTransform? fillRect;

    public float minValue;

    public float maxValue = 1f;

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            // An unchanged value is still drawn when the anchor disagrees, as after a change of
            // range or fillRect.
            if (v == _value && fillRect?.anchorMax.X == Normalized(v))
            {
                return;
            }
            _value = v;
            UpdateVisuals();
        }
    }

    public float normalizedValue => Normalized(_value);

    protected override void Awake() => UpdateVisuals();

    /// <summary>
    /// With a range of 10 to 30, 15 gives 5 / 20 = 0.25. An empty range gives 0 instead of dividing
    /// by zero.
    /// </summary>
    private float Normalized(float v) => maxValue > minValue ? (v - minValue) / (maxValue - minValue) : 0f;

    private void UpdateVisuals()
    {
        if (fillRect is null)
        {
            return;
        }
        fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
        fillRect.anchorMax = new Vector2(Normalized(_value), fillRect.anchorMax.Y);
    }
}
