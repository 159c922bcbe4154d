using System.Globalization;
using Engine.Mathematics;
using Engine.Text;

namespace Framework.UI;

/// <summary>One numbered text style: colour, size and auto-size range, style flags, spacing, a corner gradient and a material variant.</summary>
public class FontPresetConfig
{
    public int id;

    public string? description;

    public Color color = Color.white;

    public float fontSize = 30f;

    public bool enableAutoSizing;

    public float fontSizeMin = 30f;

    public float fontSizeMax = 30f;

    public int fontStyle;

    public float charSpacing;

    public float lineSpacing;

    public bool enableGradiant;

    public Color gradiantTL = Color.white;

    public Color gradiantTR = Color.white;

    public Color gradiantBL = Color.white;

    public Color gradiantBR = Color.white;

    public string? materialPreset;

    /// <summary>Copies a text's style into the preset; the material variant is the part after "-" of a two-part material name.</summary>
    public void SaveConfig(Engine.UI.Text text)
    {
        color = text.color;
        fontSize = text.fontSize;
        enableAutoSizing = text.enableAutoSizing;
        fontSizeMin = text.fontSizeMin;
        fontSizeMax = text.fontSizeMax;
        fontStyle = (int)text.fontStyle;
        charSpacing = text.characterSpacing;
        lineSpacing = text.lineSpacing;
        enableGradiant = text.enableVertexGradient;
        var g = text.colorGradient;
        gradiantTL = g.topLeft;
        gradiantTR = g.topRight;
        gradiantBL = g.bottomLeft;
        gradiantBR = g.bottomRight;
        string[] pieces = (text.fontMaterial?.Name ?? "").Split('-');
        materialPreset = pieces.Length == 2 ? pieces[1] : "";
    }

    /// <summary>Applies the preset to a text (the demo prefix exists only for authoring, never while the game runs).</summary>
    public void ApplyConfig(Engine.UI.Text? text, bool useDemoText)
    {
        if (text is null)
        {
            return;
        }
        text.color = color;
        text.fontSize = fontSize;
        text.enableAutoSizing = enableAutoSizing;
        text.fontSizeMin = fontSizeMin;
        text.fontSizeMax = fontSizeMax;
        text.fontStyle = (FontStyles)fontStyle;
        text.characterSpacing = charSpacing;
        text.lineSpacing = lineSpacing;
        text.enableVertexGradient = enableGradiant;
        text.colorGradient = new VertexGradient(gradiantTL, gradiantTR, gradiantBL, gradiantBR);
        if (!string.IsNullOrEmpty(materialPreset))
        {
            text.fontMaterial = LocaleManager.GetFontMaterial(materialPreset, "");
        }
    }

    public string GetPreviewText() => string.Format(CultureInfo.InvariantCulture, "{0}", id);
}
