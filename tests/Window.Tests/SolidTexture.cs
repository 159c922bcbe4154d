using Engine.Assets;

namespace Window.Tests;

/// <summary>Textures of one opaque colour, for scenes whose pixels a test reads back.</summary>
internal static class SolidTexture
{
    public static Texture Of(byte r, byte g, byte b)
    {
        var pixels = new byte[4 * 4 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        return new Texture(4, 4, pixels);
    }
}
