using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// A picture: either encoded image bytes (PNG, JPEG) that the renderer decodes, or raw RGBA pixels made in code.
/// The renderer keeps its own handle in <see cref="RendererHandle"/>; <see cref="Version"/> tells it to upload again.
/// </summary>
public sealed class Texture : Asset
{
    public Texture(byte[] encoded)
    {
        Encoded = encoded;
        (Width, Height) = ReadPngSize(encoded);
    }

    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        }
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public byte[]? Encoded { get; }

    /// <summary>RGBA bytes made in code, the bottom row first (as the y-up texture coordinates count rows).</summary>
    public byte[]? Pixels { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Version { get; private set; }

    public object? RendererHandle { get; set; }

    /// <summary>A 1×1 white texture, the default of untextured graphics.</summary>
    public static Texture White { get; } = new(1, 1, [255, 255, 255, 255]) { Name = "white", Path = "builtin:white" };

    /// <summary>Replaces the pixels (for textures made in code, such as a glyph atlas).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    public void MarkChanged() => Version++;

    private static (int, int) ReadPngSize(byte[] bytes)
    {
        // PNG: 8-byte signature, then the IHDR chunk whose first fields are width and height
        if (bytes.Length >= 24 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G')
        {
            return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        return (0, 0);
    }
}
