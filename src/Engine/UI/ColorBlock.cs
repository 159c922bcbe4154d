using Engine.Mathematics;

namespace Engine.UI;

/// <summary>The tints of a selectable's colour transition, one per state, and how long a change fades.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>Multiplies every state's tint (values above 1 brighten).</summary>
    public float colorMultiplier;

    public float fadeDuration;

    /// <summary>The default tints: white, light grey when hovered or selected, darker grey pressed, faded disabled.</summary>
    public ColorBlock()
    {
        normalColor = new Color(1f, 1f, 1f, 1f);
        highlightedColor = new Color(0.961f, 0.961f, 0.961f, 1f);
        pressedColor = new Color(0.784f, 0.784f, 0.784f, 1f);
        selectedColor = new Color(0.961f, 0.961f, 0.961f, 1f);
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.502f);
        colorMultiplier = 1f;
        fadeDuration = 0.1f;
    }

    public static ColorBlock defaultColorBlock => new();

    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor &&
        selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock l, ColorBlock r) => l.Equals(r);

    public static bool operator !=(ColorBlock l, ColorBlock r) => !l.Equals(r);
}
