using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>Everything a layout depends on; two equal settings give the same layout.</summary>
public struct TextGenerationSettings
{
    public FontAsset? font;
    public FontMaterial? material;
    public float fontSize;
    public bool autoSize;
    public float fontSizeMin;
    public float fontSizeMax;
    public FontStyles style;
    public TextAlignment alignment;
    public bool wordWrap;
    public bool richText;
    public bool rightToLeft;

    /// <summary>Extra space after each character, in hundredths of an em.</summary>
    public float characterSpacing;

    /// <summary>Extra space between lines, in hundredths of an em.</summary>
    public float lineSpacing;

    public Color color;
    public bool gradient;
    public VertexGradient colorGradient;

    /// <summary>The box to lay out in, local units.</summary>
    public Rect rect;

    /// <summary>Screen pixels per local unit: glyphs are rasterised at the size they appear on screen.</summary>
    public float pixelScale;
}
