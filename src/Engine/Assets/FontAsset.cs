namespace Engine.Assets;

/// <summary>
/// A TrueType or OpenType font file. Its fallbacks are asked, in order, for characters it has no glyph for: those
/// added in code, then those listed in a JSON file of the same resource path ({"fallbacks": ["Fonts/..."]}).
/// </summary>
public sealed class FontAsset : Asset
{
    public FontAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public object? RendererHandle { get; set; }

    /// <summary>Fallback fonts set in code, asked before those of the font's JSON file.</summary>
    public List<FontAsset> Fallbacks { get; } = new();

    internal Text.FontFace? Face;

    internal bool FaceRead;

    internal List<FontAsset>? Chain;

    internal Text.FontMaterial? DefaultMaterial;
}
