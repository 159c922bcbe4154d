/*
 * Checks the readers behind a skeleton asset: the atlas text, the skeleton JSON with its refused
 * and skipped parts, draw order keys, and the asset that ties them together. Faults in the JSON
 * raise SkeletonDataException with a reason, parts that are not drawn are listed in the reader's
 * Skipped, and an asset whose file is missing yields null. Most tests feed small inline texts
 * straight to a reader; the last loads the real crane.
 */
using Engine.Assets;
using Engine.Skeletons;

namespace Engine.Tests.Skeletons;

public class SkeletonFileTests
{
    [Fact]
    public void Both_atlas_layouts_read_the_same_region()
    {
        // The two texts state the same region: bounds joins xy and size, offsets joins offset and
        // orig, and rotate:90 equals rotate: true. The leading blank line must not be taken for a
        // page.
        const string current = "\npage.png\nsize:128,64\nfilter:Linear,Linear\nhand\nbounds:10,20,30,40\noffsets:1,2,32,44\nrotate:90\n";
        const string older = "page.png\nsize: 128,64\nformat: RGBA8888\nfilter: Linear,Linear\nrepeat: none\nhand\n  rotate: true\n  xy: 10, 20\n  size: 30, 40\n  orig: 32, 44\n  offset: 1, 2\n  index: -1\n";
        foreach (var text in new[] { current, older })
        {
            var r = SkeletonAtlas.Parse(text).FindRegion("hand")!;
            Assert.Equal((10, 20, 30, 40, 32, 44, 1f, 2f, true), (r.x, r.y, r.width, r.height, r.originalWidth, r.originalHeight, r.offsetX, r.offsetY, r.rotate));
            // a turned region covers height x width pixels of the page
            Assert.Equal((10f / 128, 50f / 128), (r.u, r.u2));
            // The turned region is 30 pixels tall on the page, from y = 20 to 50. Texture
            // coordinates count from the bottom, so v is the lower edge at 1 - 50/64 = 0.21875 and
            // v2 the upper at 0.6875.
            Assert.Equal((1f - 50f / 64, 1f - 20f / 64), (r.v, r.v2));
        }
    }

    /// <summary>
    /// Pairs a faulty file with a piece of the message it must give. The unterminated text shows
    /// that a plain JSON syntax error also arrives as SkeletonDataException.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"bones\":[{\"name\":\"a\",\"parent\":\"b\"}]}", "unknown parent 'b'" },
        { "{\"bones\":[{\"name\":\"a\"}],\"slots\":[{\"name\":\"s\",\"bone\":\"x\"}]}", "unknown bone 'x'" },
        { "{\"bones\":[{\"name\":\"a\"}],\"animations\":{\"go\":{\"events\":[{\"name\":\"boom\"}]}}}", "unknown event 'boom'" },
        { "{\"bones\":[", "not valid JSON" },
        { "{\"bones\":[{\"x\":1}]}", "has no \"name\"" },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_broken_skeleton_file_is_refused_with_its_reason(string json, string reason)
    {
        var ex = Assert.Throws<SkeletonDataException>(() => new SkeletonJson(null).Read(json, "broken"));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Parts_this_runtime_does_not_draw_are_skipped_and_reported()
    {
        const string json = """
            {"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","attachment":"m"}],
             "transform":[{"name":"leg"}],
             "skins":[{"name":"default","attachments":{"s":{"m":{"type":"clipping"},"r":{"width":10,"height":10}}}}],
             "animations":{"a":{"transform":{}}}}
            """;
        // The reader is kept in a variable because Read leaves its list of skipped parts on it.
        var reader = new SkeletonJson(null);
        var data = reader.Read(json, "parts");
        // The clipping attachment "m" is left out and the region "r" remains. The slot still names
        // "m" as its attachment, and that does not stop the file from loading.
        Assert.Equal(1, data.DefaultSkin!.Count);
        Assert.Contains(reader.Skipped, s => s.Contains("clipping attachment"));
        Assert.Contains(reader.Skipped, s => s.Contains("transform constraint"));
        Assert.Contains(reader.Skipped, s => s.Contains("transform timelines"));
    }

    /// <summary>
    /// A move is a slot index and the places it shifts, positive towards the front; the result
    /// lists slot indices from back to front. For (1, 2), slot 1 takes place 1 + 2 = 3 and the
    /// others fill places 0, 1, 2 and 4 in their old order. Null means the moves are refused: 4 + 1
    /// is past the last place 4, and 0 + 2 collides with 2 + 0.
    /// </summary>
    public static TheoryData<(int, int)[], int[]?> Moves => new()
    {
        { [(1, 2)], [0, 2, 3, 1, 4] },            // slot 1 two places to the front, the others close up
        { [(3, -3)], [3, 0, 1, 2, 4] },           // slot 3 to the back
        { [(0, 1), (1, -1)], [1, 0, 2, 3, 4] },   // two slots swap
        { [(4, 1)], null },                       // past the front
        { [(0, 2), (2, 0)], null },               // two slots on one place
    };

    [Theory, MemberData(nameof(Moves))]
    public void Draw_order_keys_move_slots_by_places(ValueTuple<int, int>[] moves, int[]? order)
    {
        Assert.Equal(order, DrawOrderTimeline.OrderFromMoves(5, moves));
    }

    [Fact]
    public void A_draw_order_key_reorders_the_slots_and_the_next_animation_restores_them()
    {
        const string json = """
            {"bones":[{"name":"root"}],"slots":[{"name":"a","bone":"root"},{"name":"b","bone":"root"},{"name":"c","bone":"root"}],
             "animations":{
               "swap":{"drawOrder":[{"time":0.5,"offsets":[{"slot":"c","offset":-2}]},{"time":1}]},
               "still":{"bones":{"root":{"rotate":[{"value":0}]}}}}}
            """;
        var data = new SkeletonJson(null).Read(json, "order");
        var skeleton = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        // Reads the draw order afresh on each call, so it shows the result of the latest Apply.
        string Order() => string.Join("", skeleton.DrawOrder.Select(s => s.Data.Name));
        state.SetAnimation(0, "swap", false);
        state.Update(0.25f);
        state.Apply(skeleton);
        // At 0.25 seconds the first key, at 0.5, has not been reached, so the setup order stands.
        Assert.Equal("abc", Order());
        state.Update(0.5f);
        state.Apply(skeleton);
        // At 0.75 seconds the key has moved c from place 2 to place 0, pushing a and b back by
        // one.
        Assert.Equal("cab", Order());
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal("abc", Order());     // the last key goes back to the setup order
        state.SetAnimation(0, "swap", false);
        // At 0.6 seconds c is in front of the list again when "still" takes over. That animation
        // keys a rotation and no draw order, so the return to "abc" must come from the state
        // undoing the old animation.
        state.Update(0.6f);
        state.Apply(skeleton);
        state.SetAnimation(0, "still", false);
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal("abc", Order());
    }

    [Fact]
    public void An_asset_that_cannot_be_read_gives_no_skeleton_and_no_failure()
    {
        using var runtime = new EngineRuntime();
        var asset = new SkeletonDataAsset("{\"json\":\"missing.json\"}"u8.ToArray());
        // The file the asset names does not exist. The state data is built on the skeleton data,
        // so it comes back null as well.
        Assert.Null(asset.GetSkeletonData(quiet: true));
        Assert.Null(asset.GetAnimationStateData());
    }

    [Fact]
    public void The_crane_asset_reads_its_mixes_and_page_materials()
    {
        using var crane = new CraneFixture();
        var atlas = Assert.Single(crane.Asset.atlasAssets);
        var page = Assert.Single(atlas.materials);
        Assert.Equal(64, page.mainTexture!.Width);
        Assert.Equal(SkeletonMaterials.Shader, page.shader);
        var stateData = crane.Asset.GetAnimationStateData()!;
        // A mix belongs to one direction: raise to slide fades for half a second, while the way
        // back has no fade.
        Assert.Equal(0.5f, stateData.GetMix(crane.Data.FindAnimation("raise")!, crane.Data.FindAnimation("slide")!));
        Assert.Equal(0f, stateData.GetMix(crane.Data.FindAnimation("slide")!, crane.Data.FindAnimation("raise")!));
        // An empty list means the reader passed over nothing in the crane, so the other crane
        // tests work on the whole file.
        Assert.Empty(crane.Asset.Skipped);
        Assert.Equal(1f, crane.Data.FindAnimation("raise")!.Duration);
    }
}
