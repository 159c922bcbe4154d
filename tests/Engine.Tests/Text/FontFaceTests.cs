/*
 * Checks that FontFace reads metrics, the character map and advances from real font files, and
 * refuses bytes that are not a font. TryParse reports failure by returning null with an error text
 * instead of throwing, so the tests look at both results.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public class FontFaceTests
{
    [Theory]
    [InlineData("latin", 'A', 0x0628)]
    [InlineData("arabic", 0xFEB3, 'A')]
    [InlineData("cjk", 0x4E2D, 0x0E01)]   // CFF outlines: only the tables layout needs are read
    [InlineData("thai", 0x0E01, 'A')]
    public void Reads_the_character_map_and_metrics(string font, int present, int absent)
    {
        var face = FontFace.TryParse(TestFonts.Load(font).Bytes, out string? error);
        Assert.NotNull(face);
        Assert.Null(error);
        Assert.Equal(1000, face!.UnitsPerEm);
        Assert.True(face.Ascender > 0 && face.Descender < 0);
        // Each row gives one code point the font maps and one it lacks, so a map that answered yes
        // to everything would fail.
        Assert.True(face.HasGlyph(present));
        Assert.False(face.HasGlyph(absent));
        Assert.True(face.GetAdvance(face.GetGlyphIndex(present)) > 0);
    }

    [Fact]
    public void Advances_follow_the_font()
    {
        var face = FontFace.TryParse(TestFonts.Load("latin").Bytes, out _)!;
        int Advance(char c) => face.GetAdvance(face.GetGlyphIndex(c));
        // Compares widths within the font instead of fixed numbers: a narrow letter against a wide
        // one, and the space against a capital.
        Assert.True(Advance('i') < Advance('m'));
        Assert.True(Advance(' ') < Advance('W'));
    }

    /// <summary>
    /// Nothing at all, plain text, and the first 40 bytes of a real font, which begin correctly but
    /// break off before the font is complete.
    /// </summary>
    public static TheoryData<byte[]> NotFonts => new()
    {
        Array.Empty<byte>(),
        "hello, world, this is no font"u8.ToArray(),
        TestFonts.Load("latin").Bytes.AsSpan(0, 40).ToArray(),
    };

    [Theory, MemberData(nameof(NotFonts))]
    public void Rejects_what_is_not_a_font(byte[] bytes)
    {
        Assert.Null(FontFace.TryParse(bytes, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
