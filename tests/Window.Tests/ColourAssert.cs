namespace Window.Tests;

/// <summary>Compares 0xRRGGBB colours channel by channel, allowing for rounding and filtering.</summary>
internal static class ColourAssert
{
    public static void Near(int expected, int actual, int tolerance = 2)
    {
        bool close = true;
        for (int shift = 0; shift <= 16; shift += 8)
        {
            close &= Math.Abs(((expected >> shift) & 0xFF) - ((actual >> shift) & 0xFF)) <= tolerance;
        }
        Assert.True(close, $"expected #{expected:X6}, found #{actual:X6}");
    }
}
