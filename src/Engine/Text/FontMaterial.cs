using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// How a text's glyphs are drawn: an optional underlay (outline, glow or shadow) under the face, and a face that may
/// be thickened. Widths are fractions of the font size. A material with an underlay or a thickened face makes the
/// glyphs go through their distance field; a plain material draws the rasterised coverage as it is.
/// Stored as JSON: {"faceDilate": 0, "underlayColor": "#000000FF", "underlayDilate": 0.1, "underlaySoftness": 0,
/// "underlayOffset": [0, 0]}.
/// </summary>
public sealed class FontMaterial : Asset
{
    /// <summary>Thickening of the face, in ems.</summary>
    public float faceDilate;

    public Color underlayColor = Color.black;

    /// <summary>How far the underlay reaches beyond the face, in ems (an outline's width).</summary>
    public float underlayDilate;

    /// <summary>Width of the underlay's soft edge, in ems (a glow's reach).</summary>
    public float underlaySoftness;

    /// <summary>Shift of the underlay, in ems (x right, y up), for a shadow.</summary>
    public Vector2 underlayOffset;

    public bool HasUnderlay => underlayDilate > 0f || underlaySoftness > 0f || underlayOffset != Vector2.Zero;

    /// <summary>Whether glyphs need a distance field under this material.</summary>
    public bool NeedsDistanceField => HasUnderlay || faceDilate != 0f;

    /// <summary>Reads a material from its JSON text; the name is the asset's name (for example en-outline).</summary>
    public static FontMaterial Parse(string name, string json)
    {
        var m = new FontMaterial { Name = name };
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a font material is a JSON object");
        }
        if (root.TryGetProperty("faceDilate", out var v))
        {
            m.faceDilate = v.GetSingle();
        }
        if (root.TryGetProperty("underlayColor", out v) && Color.TryParseHtml(v.GetString() ?? "", out var c))
        {
            m.underlayColor = c;
        }
        if (root.TryGetProperty("underlayDilate", out v))
        {
            m.underlayDilate = Math.Max(0f, v.GetSingle());
        }
        if (root.TryGetProperty("underlaySoftness", out v))
        {
            m.underlaySoftness = Math.Max(0f, v.GetSingle());
        }
        if (root.TryGetProperty("underlayOffset", out v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            m.underlayOffset = new Vector2(v[0].GetSingle(), v[1].GetSingle());
        }
        return m;
    }
}
