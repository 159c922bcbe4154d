/*
 * Checks how GlyphAtlas stores glyph images in its pages, reuses them and starts over when it is
 * full. A FakeGlyphRasterizer supplies the images, so the results depend on the atlas and not on
 * real outlines. Callers can follow two counters: a page's Version changes when its pixels do, and
 * the atlas's Generation when it has started over.
 */
using Engine.Assets;
using Engine.Text;

namespace Engine.Tests.Text;

public class GlyphAtlasTests
{
    /// <summary>
    /// The font and its face are shared by the tests, while each test makes its own atlas.
    /// </summary>
    private static readonly FontAsset Font = TestFonts.Load("latin");
    private static readonly FontFace Face = FontFace.TryParse(Font.Bytes, out _)!;

    [Fact]
    public void A_full_atlas_starts_over_and_says_so_by_its_generation()
    {
        // The alphabet at size 40 does not fit on one page of 128 by 128, and a second page is not
        // allowed, so the atlas has to start over on the way.
        var atlas = new GlyphAtlas(pageSize: 128, maxPages: 1);
        var rasterizer = new FakeGlyphRasterizer();
        int generation = atlas.Generation;
        for (char c = 'A'; c <= 'Z'; c++)
        {
            // Also holds for the letter that finds the page full: the request succeeds after the
            // restart.
            Assert.True(atlas.TryGetGlyph(rasterizer, Font, Face, c, 40, default, out var entry));
            Assert.True(entry.HasImage);
        }
        Assert.True(atlas.Generation > generation);
        Assert.Equal(1, atlas.PageCount);
    }

    [Fact]
    public void The_atlas_page_changes_version_when_a_glyph_is_added_and_holds_its_coverage()
    {
        var atlas = new GlyphAtlas(pageSize: 256);
        var rasterizer = new FakeGlyphRasterizer();
        var page = atlas.GetPage(0);
        int version = page.Version;
        Assert.True(atlas.TryGetGlyph(rasterizer, Font, Face, 'H', 20, default, out var entry));
        Assert.True(page.Version > version);
        // the box of the fake glyph sits inside the padded image: its middle pixel is fully covered
        int x = (int)((entry.FaceUv.x + entry.FaceUv.width / 2) * 256);
        int y = (int)((entry.FaceUv.y + entry.FaceUv.height / 2) * 256);
        // Four bytes make a pixel and the last of them holds the coverage. For pixel (10, 2) the
        // index is (2 * 256 + 10) * 4 + 3 = 2091.
        Assert.Equal(255, page.Pixels![(y * 256 + x) * 4 + 3]);
        version = page.Version;
        Assert.True(atlas.TryGetGlyph(rasterizer, Font, Face, 'H', 20, default, out _));
        // The second request is answered from the atlas and writes no pixels, so the version
        // stands still.
        Assert.Equal(version, page.Version);
    }

    [Fact]
    public void Distance_field_cuts_draw_an_underlay_beside_the_face()
    {
        var atlas = new GlyphAtlas(pageSize: 256);
        var style = new GlyphRenderStyle(0f, 3f, 0f, true);
        Assert.True(atlas.TryGetGlyph(new FakeGlyphRasterizer(), Font, Face, 'H', 20, style, out var entry));
        Assert.True(entry.UnderlayUv.width > 0f);
        Assert.Equal(entry.FaceUv.width, entry.UnderlayUv.width, 5);
        // the underlay reaches past the face: the padded image has room for three more pixels each side
        var plain = new GlyphAtlas(pageSize: 256);
        Assert.True(plain.TryGetGlyph(new FakeGlyphRasterizer(), Font, Face, 'H', 20, default, out var plainEntry));
        // Three pixels on the left and three on the right make the six.
        Assert.True(entry.Width >= plainEntry.Width + 6);
    }

    [Fact]
    public void A_glyph_the_rasteriser_refuses_is_not_stored()
    {
        var atlas = new GlyphAtlas(pageSize: 256);
        Assert.False(atlas.TryGetGlyph(new FakeGlyphRasterizer(), Font, Face, 0x4E2D, 20, default, out _));
        // A refusal leaves no empty entry behind under that glyph.
        Assert.Equal(0, atlas.GlyphCount);
    }
}
