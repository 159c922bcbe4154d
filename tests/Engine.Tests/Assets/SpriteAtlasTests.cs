/*
 * Checks sprite atlases from packing to loading. The first tests call SpriteAtlasPacker directly
 * and look at the rectangles and pixels of the page; the later ones build bundles in a
 * BundleFixture and load the sprites through its manager. Solid makes one-colour pictures, so one
 * pixel is enough to tell which picture lies at a place. Rectangles count y from the page's bottom
 * while pixels are stored from the top row down, and PixelAt converts between the two.
 */
using BundleBuild;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Tests.Assets.Bundles;

namespace Engine.Tests.Assets;

public class SpriteAtlasTests
{
    /// <summary>
    /// The result is opaque RGBA, four bytes per pixel, and being one colour it looks the same
    /// whichever row comes first.
    /// </summary>
    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        return rgba;
    }

    [Fact]
    public void Pictures_pack_apart_with_their_edges_repeated_into_the_padding()
    {
        var pictures = new List<SpriteAtlasPacker.Picture>
        {
            new("red", 30, 10, Solid(30, 10, 255, 0, 0)),
            new("green", 50, 40, Solid(50, 40, 0, 255, 0)),
            new("blue", 64, 20, Solid(64, 20, 0, 0, 255)),
        };
        var page = SpriteAtlasPacker.Pack(pictures);
        // Packing the same list twice must give the same page down to the last byte, so the result
        // does not vary from build to build.
        Assert.Equal(page, SpriteAtlasPacker.Pack(pictures), new PageComparer());
        // The pictures cover 300 + 2000 + 1280 = 3580 pixels, so a page of at most 128x128 (16384)
        // also limits how much space is wasted.
        Assert.True(page.Width <= 128 && page.Height <= 128, $"{page.Width}x{page.Height}");
        for (int i = 0; i < pictures.Count; i++)
        {
            // Rects follow the order of the input list, wherever on the page each picture was
            // placed.
            var r = page.Rects[i];
            Assert.Equal((pictures[i].Width, pictures[i].Height), ((int)r.width, (int)r.height));
            for (int j = 0; j < i; j++)
            {
                var o = page.Rects[j];
                // Grows the other rectangle by twice the padding on each side: the origin moves
                // back by 2 paddings and the size gains 4. Two pictures must therefore lie at
                // least two paddings apart, one for the border of each.
                var grown = new Rect(o.x - 2 * SpriteAtlasPacker.Padding, o.y - 2 * SpriteAtlasPacker.Padding, o.width + 4 * SpriteAtlasPacker.Padding, o.height + 4 * SpriteAtlasPacker.Padding);
                Assert.False(grown.Overlaps(r), $"{pictures[i].Name} touches {pictures[j].Name}'s padding");
            }
            // the picture's colour at its centre and one pixel outside its left edge (the repeated border)
            var expected = pictures[i].RgbaTopDown.AsSpan(0, 4).ToArray();
            Assert.Equal(expected, PixelAt(page, (int)(r.x + r.width / 2), (int)(r.y + r.height / 2)));
            Assert.Equal(expected, PixelAt(page, (int)r.x - 1, (int)r.y));
        }
    }

    [Fact]
    public void Too_many_pictures_for_one_page_are_refused()
    {
        // Even without padding, two squares of 3000 need 6000 pixels along one side. The packer
        // must throw rather than leave a picture out.
        var big = Solid(3000, 3000, 1, 2, 3);
        var pictures = new List<SpriteAtlasPacker.Picture> { new("a", 3000, 3000, big), new("b", 3000, 3000, big) };
        Assert.Throws<InvalidOperationException>(() => SpriteAtlasPacker.Pack(pictures));
    }

    [Fact]
    public void Sprites_of_a_packed_folder_load_from_bundles_as_regions_of_one_shared_page()
    {
        using var fixture = new BundleFixture();
        string content = Path.Combine(fixture.Root, "content");
        string atlas = Path.Combine(content, "Res", "Icons.atlas");
        Directory.CreateDirectory(atlas);
        File.WriteAllBytes(Path.Combine(atlas, "bed.png"), PngCodec.Encode(20, 10, Solid(20, 10, 255, 0, 0)));
        File.WriteAllBytes(Path.Combine(atlas, "pill.png"), PngCodec.Encode(8, 8, Solid(8, 8, 0, 0, 255)));
        // These settings belong to the whole folder; they come back below as the sprite's
        // PixelsPerUnit and Pivot.
        File.WriteAllText(Path.Combine(atlas, "atlas.json"), "{\"pixelsPerUnit\": 10, \"pivot\": [0, 0]}");
        var builder = new BundleBuilder(1);
        builder.AddFolder(content);
        // The count is of atlas folders, not pictures: one folder holding two pictures gives 1.
        Assert.Equal(1, AtlasFolders.Add(builder, content));
        builder.Write(fixture.BuiltinFolder, fixture.Key);

        var manager = fixture.Manager();
        var bed = (Sprite)manager.LoadAsset<Sprite>("Assets/Res/Icons.atlas/bed.png")!.Object;
        var pill = (Sprite)manager.LoadAsset<Sprite>("Assets/Res/Icons.atlas/pill.png")!.Object;
        // Both sprites must refer to the very same texture object, so the page is loaded once for
        // the pair. Its path is the folder's path with .png added.
        Assert.Same(bed.Texture, pill.Texture);
        Assert.Equal("Assets/Res/Icons.atlas.png", bed.Texture.Path);
        Assert.Equal((20f, 10f), (bed.Rect.width, bed.Rect.height));
        Assert.Equal(10f, bed.PixelsPerUnit);
        Assert.Equal(System.Numerics.Vector2.Zero, bed.Pivot);
        // the page's picture holds each sprite where its rectangle says (rows counted from the page's bottom)
        var (w, h, rgba) = PngCodec.Decode(bed.Texture.Encoded!);
        // The decoded pixels are wrapped in a page without rectangles just so that PixelAt can
        // read them.
        var page = new SpriteAtlasPacker.Page(w, h, rgba, []);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, PixelAt(page, (int)bed.Rect.center.X, (int)bed.Rect.center.Y));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, PixelAt(page, (int)pill.Rect.center.X, (int)pill.Rect.center.Y));
        // a region is a sprite, not a picture
        Assert.Null(manager.LoadAsset<Texture>("Assets/Res/Icons.atlas/bed.png"));
        // Refusing a region as a Texture is not logged as an error.
        Assert.DoesNotContain(fixture.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_region_whose_page_is_missing_is_refused_with_an_error()
    {
        using var fixture = new BundleFixture();
        var builder = new BundleBuilder(1);
        // The region is well formed, but the page it names is never added to the builder.
        var region = new SpriteRegion("Assets/Res/Gone.atlas.png", new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        builder.Add("Assets/Res/Gone.atlas/a.png", region.ToBytes(), typeof(SpriteRegion));
        // Here the data itself is wrong: page is a number where a path belongs.
        builder.Add("Assets/Res/Bad.atlas/b.png", "{\"page\": 3}"u8.ToArray(), typeof(SpriteRegion));
        builder.Write(fixture.BuiltinFolder, fixture.Key);
        var manager = fixture.Manager();
        Assert.Null(manager.LoadAsset<Sprite>("Assets/Res/Gone.atlas/a.png"));
        Assert.Null(manager.LoadAsset<Sprite>("Assets/Res/Bad.atlas/b.png"));
        // Each refused load logs one error, so a failure is neither silent nor reported twice.
        Assert.Equal(2, fixture.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    private static byte[] PixelAt(SpriteAtlasPacker.Page page, int x, int yUp)
    {
        // Turns a row counted from the bottom into one counted from the top: on a page 64 high,
        // yUp 0 is row 63 and yUp 63 is row 0.
        int row = page.Height - 1 - yUp;
        return page.RgbaTopDown.AsSpan((row * page.Width + x) * 4, 4).ToArray();
    }

    private sealed class PageComparer : IEqualityComparer<SpriteAtlasPacker.Page>
    {
        public bool Equals(SpriteAtlasPacker.Page? a, SpriteAtlasPacker.Page? b) =>
            a!.Width == b!.Width && a.Height == b.Height && a.Rects.SequenceEqual(b.Rects) && a.RgbaTopDown.AsSpan().SequenceEqual(b.RgbaTopDown);

        /// <summary>
        /// A constant satisfies the rule that equal pages have equal hashes; the comparison here
        /// rests on Equals.
        /// </summary>
        public int GetHashCode(SpriteAtlasPacker.Page p) => 0;
    }
}
