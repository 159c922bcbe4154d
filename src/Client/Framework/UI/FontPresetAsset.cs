using System.Text.Json;
using Engine;
using Engine.Assets;
using Engine.Mathematics;

namespace Framework.UI;

/// <summary>
/// The list of font presets, kept as a JSON data file: {"fontAsset": "Fonts/...", "presetList": [{"id": 1,
/// "description": "...", "color": "#RRGGBBAA", "fontSize": 30, ...}]}, members named as the preset's fields.
/// </summary>
public class FontPresetAsset
{
    public FontAsset? fontAsset;

    public List<FontPresetConfig> presetList = new();

    /// <summary>The id of the first preset with exactly this description, 0 when none.</summary>
    public int GetIdFromDesc(string desc)
    {
        foreach (var preset in presetList)
        {
            if (string.Equals(preset.description, desc, StringComparison.Ordinal))
            {
                return preset.id;
            }
        }
        return 0;
    }

    /// <summary>The first preset with this id, or null.</summary>
    public FontPresetConfig? GetConfig(int id)
    {
        foreach (var preset in presetList)
        {
            if (preset.id == id)
            {
                return preset;
            }
        }
        return null;
    }

    /// <summary>Appends a preset with the defaults, numbered one above the largest id in the list.</summary>
    public FontPresetConfig CreateNewPreset()
    {
        var preset = new FontPresetConfig();
        int max = preset.id;
        foreach (var p in presetList)
        {
            max = Math.Max(max, p.id);
        }
        preset.id = max + 1;
        presetList.Add(preset);
        return preset;
    }

    /// <summary>Reads the presets from their JSON text; throws when it is not such a document.</summary>
    public static FontPresetAsset Parse(string json)
    {
        var asset = new FontPresetAsset();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.TryGetProperty("fontAsset", out var fontPath) && fontPath.ValueKind == JsonValueKind.String && EngineRuntime.HasCurrent)
        {
            asset.fontAsset = EngineRuntime.Current.Resources.Load<FontAsset>(fontPath.GetString()!);
        }
        if (root.TryGetProperty("presetList", out var list))
        {
            foreach (var item in list.EnumerateArray())
            {
                asset.presetList.Add(ReadPreset(item));
            }
        }
        return asset;
    }

    private static FontPresetConfig ReadPreset(JsonElement e)
    {
        var p = new FontPresetConfig();
        foreach (var m in e.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "id": p.id = v.GetInt32(); break;
                case "description": p.description = v.GetString(); break;
                case "color": p.color = ColorOf(v); break;
                case "fontSize": p.fontSize = v.GetSingle(); break;
                case "enableAutoSizing": p.enableAutoSizing = v.GetBoolean(); break;
                case "fontSizeMin": p.fontSizeMin = v.GetSingle(); break;
                case "fontSizeMax": p.fontSizeMax = v.GetSingle(); break;
                case "fontStyle": p.fontStyle = v.GetInt32(); break;
                case "charSpacing": p.charSpacing = v.GetSingle(); break;
                case "lineSpacing": p.lineSpacing = v.GetSingle(); break;
                case "enableGradiant": p.enableGradiant = v.GetBoolean(); break;
                case "gradiantTL": p.gradiantTL = ColorOf(v); break;
                case "gradiantTR": p.gradiantTR = ColorOf(v); break;
                case "gradiantBL": p.gradiantBL = ColorOf(v); break;
                case "gradiantBR": p.gradiantBR = ColorOf(v); break;
                case "materialPreset": p.materialPreset = v.GetString(); break;
            }
        }
        return p;
    }

    private static Color ColorOf(JsonElement v) =>
        Color.TryParseHtml(v.GetString() ?? "", out var c) ? c : throw new FormatException("a colour is \"#RRGGBB\" or \"#RRGGBBAA\"");
}
