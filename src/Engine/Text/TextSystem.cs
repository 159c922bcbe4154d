using System.Text.Json;
using Engine.Assets;
using Engine.Diagnostics;

namespace Engine.Text;

/// <summary>
/// The process's text services: the glyph rasteriser (the desktop host installs the real one; until then the
/// metric-faithful fake draws boxes), the shared glyph atlas, parsed font faces and fallback chains.
/// Main thread only.
/// </summary>
public static class TextSystem
{
    private static IGlyphRasterizer _rasterizer = new FakeGlyphRasterizer();

    /// <summary>Draws glyph coverage; setting it empties the atlas so every glyph is drawn again by the new one.</summary>
    public static IGlyphRasterizer Rasterizer
    {
        get => _rasterizer;
        set
        {
            if (!ReferenceEquals(_rasterizer, value))
            {
                _rasterizer = value ?? new FakeGlyphRasterizer();
                Atlas.Clear();
            }
        }
    }

    public static GlyphAtlas Atlas { get; } = new();

    /// <summary>
    /// Whether texts are shaped (the fonts' substitutions and mark positions); off lays text out from the character
    /// map and advance widths alone, which the benchmarks use as their floor.
    /// </summary>
    public static bool Shaping { get; set; } = true;

    /// <summary>Fonts asked after a font's own chain, for every text.</summary>
    public static List<FontAsset> GlobalFallbacks { get; } = new();

    /// <summary>The font of texts that name none; null draws such texts as nothing.</summary>
    public static FontAsset? DefaultFont { get; set; }

    /// <summary>The plain material of a font: named after the font, no underlay, no thickening.</summary>
    public static FontMaterial GetDefaultMaterial(FontAsset font) => font.DefaultMaterial ??= new FontMaterial { Name = font.Name, Path = font.Path };

    /// <summary>Largest size glyphs are rasterised at; larger text scales that image up.</summary>
    public static int MaxPixelsPerEm { get; set; } = 192;

    /// <summary>The parsed metrics of a font, null (logged once) when its bytes are not a font.</summary>
    public static FontFace? GetFace(FontAsset font)
    {
        if (!font.FaceRead)
        {
            font.FaceRead = true;
            font.Face = FontFace.TryParse(font.Bytes, out string? error);
            if (font.Face is null)
            {
                EngineLog.Error($"[Text] font {font.Path} cannot be read: {error}");
            }
        }
        return font.Face;
    }

    /// <summary>The font followed by its fallbacks (depth first, each once) and then the global fallbacks.</summary>
    public static IReadOnlyList<FontAsset> GetChain(FontAsset font)
    {
        if (font.Chain is null)
        {
            var chain = new List<FontAsset>(4);
            Collect(font, chain);
            for (int i = 0; i < GlobalFallbacks.Count; i++)
            {
                Collect(GlobalFallbacks[i], chain);
            }
            font.Chain = chain;
        }
        return font.Chain;
    }

    /// <summary>Forgets the chains built so far (after fallbacks were changed in code).</summary>
    public static void InvalidateChains(IEnumerable<FontAsset> fonts)
    {
        foreach (var f in fonts)
        {
            f.Chain = null;
        }
    }

    private static void Collect(FontAsset font, List<FontAsset> chain)
    {
        if (chain.Contains(font))
        {
            return;
        }
        chain.Add(font);
        for (int i = 0; i < font.Fallbacks.Count; i++)
        {
            Collect(font.Fallbacks[i], chain);
        }
        foreach (var fallback in ReadFallbackFile(font))
        {
            Collect(fallback, chain);
        }
    }

    private static List<FontAsset> ReadFallbackFile(FontAsset font)
    {
        var result = new List<FontAsset>();
        if (string.IsNullOrEmpty(font.Path) || !EngineRuntime.HasCurrent)
        {
            return result;
        }
        var resources = EngineRuntime.Current.Resources;
        var file = resources.Load<TextAsset>(font.Path);
        if (file is null)
        {
            return result;
        }
        try
        {
            using var doc = JsonDocument.Parse(file.Text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("fallbacks", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                {
                    string path = item.GetString() ?? "";
                    var fallback = resources.Load<FontAsset>(path);
                    if (fallback is null)
                    {
                        EngineLog.Warning($"[Text] fallback font \"{path}\" of {font.Path} not found");
                        continue;
                    }
                    result.Add(fallback);
                }
            }
        }
        catch (JsonException ex)
        {
            EngineLog.Error($"[Text] font settings {font.Path} are not valid JSON: {ex.Message}");
        }
        return result;
    }
}
