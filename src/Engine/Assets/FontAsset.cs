namespace Engine.Assets;

/// <summary>A TrueType or OpenType font file, rasterised by the renderer.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public object? RendererHandle { get; set; }
}
