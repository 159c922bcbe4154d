/*
 * Checks the parts that shape and tint world tiles. Collider controllers read offset, size or
 * points from comma-separated text and write them back, whatever the thread's culture, and
 * malformed text must leave the collider as it was. SetColor tints one sprite or a whole subtree,
 * and GrayGroup swaps sprite materials taken from the WorldEdit above it. Each test builds its own
 * runtime and scene objects, then calls the controller directly without stepping frames.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using World.Scripts;
using World.Scripts.Controllers;
using World.Scripts.Edit;

namespace Client.Tests.World;

public class TileControllerTests
{
    /// <summary>
    /// The empty name selects the invariant culture. German and French write decimals with a comma,
    /// which is also the separator of these texts.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "", "de-DE", "fr-FR" };

    private static void InCulture(string name, Action body)
    {
        // The culture belongs to the running thread, which other tests may use next, so both
        // values are restored even when the body throws.
        var old = CultureInfo.CurrentCulture;
        var oldUi = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
            CultureInfo.CurrentUICulture = oldUi;
        }
    }

    [Theory, MemberData(nameof(Cultures))]
    public void A_box_takes_offset_and_size_from_its_text_and_writes_it_back_with_two_decimals(string culture)
    {
        InCulture(culture, () =>
        {
            using var runtime = new EngineRuntime();
            var o = new SceneObject("box");
            var box = o.AddComponent<BoxCollider2D>();
            var controller = o.AddComponent<BoxColliderController>();
            // The first pair is the offset, the second the size. Written with a decimal comma,
            // 0.50 would split into two fields and the text could not be read back.
            controller.SetSize("0.5,1,2,3");
            Assert.Equal((new Vector2(0.5f, 1), new Vector2(2, 3)), (box.offset, box.size));
            Assert.Equal("0.50,1.00,2.00,3.00", controller.GetSize());
            // a text it wrote reads back the same
            controller.SetSize(controller.GetSize());
            Assert.Equal((new Vector2(0.5f, 1), new Vector2(2, 3)), (box.offset, box.size));
            // tiles are shaped as their blocks stream in: reading the text makes no garbage
            const string text = "0.00,0.50,2.00,1.50";
            // The first call is a warm-up, so one-time costs such as compiling the method fall
            // before the count starts. The text is a constant and adds no allocation of its own.
            controller.SetSize(text);
            long before = GC.GetAllocatedBytesForCurrentThread();
            controller.SetSize(text);
            // The counter covers this thread alone, so work on other threads cannot disturb the
            // exact zero.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal((new Vector2(0, 0.5f), new Vector2(2, 1.5f)), (box.offset, box.size));
        });
    }

    [Theory, MemberData(nameof(Cultures))]
    public void A_polygon_takes_its_offset_and_replaces_its_points_only_when_the_text_has_them(string culture)
    {
        InCulture(culture, () =>
        {
            using var runtime = new EngineRuntime();
            var o = new SceneObject("poly");
            var polygon = o.AddComponent<PolygonCollider2D>();
            var controller = o.AddComponent<PolygonColliderController>();
            // The first pair is the offset and the other three pairs are points, so eight numbers
            // make a triangle.
            controller.SetSize("0,0,1,0,1,1,0,1");
            Assert.Equal(Vector2.Zero, polygon.offset);
            Assert.Equal([new(1, 0), new(1, 1), new(0, 1)], polygon.GetPath(0));
            // Two numbers carry an offset and no points, so the triangle from the call before must
            // stay. GetSize then writes the new offset followed by the old points.
            controller.SetSize("1,2");
            Assert.Equal(new Vector2(1, 2), polygon.offset);
            Assert.Equal(3, polygon.GetTotalPointCount());
            Assert.Equal("1.00,2.00,1.00,0.00,1.00,1.00,0.00,1.00", controller.GetSize());
        });
    }

    /// <summary>
    /// The cases are too few fields, no numbers, empty text, an empty field in the middle, and five
    /// fields. The last one starts with four valid numbers, so a reader that stopped after four
    /// would wrongly accept it.
    /// </summary>
    public static TheoryData<string> BadBoxes => new() { "1,2,3", "a,b,c,d", "", "1,,2,3", "0,5,1,2,NaN" };

    [Theory, MemberData(nameof(BadBoxes))]
    public void A_malformed_box_text_is_logged_and_changes_nothing(string text)
    {
        using var runtime = new EngineRuntime();
        var log = new Engine.Diagnostics.MemoryLogSink();
        Engine.Diagnostics.EngineLog.AddSink(log);
        try
        {
            var o = new SceneObject("box");
            var box = o.AddComponent<BoxCollider2D>();
            // An offset unlike the default reveals both a partial write and a reset. For "1,2,3"
            // the first pair is valid, yet it must not be applied.
            box.offset = new Vector2(7, 8);
            var controller = o.AddComponent<BoxColliderController>();
            controller.SetSize(text);
            Assert.Equal((new Vector2(7, 8), Vector2.One), (box.offset, box.size));
            Assert.Contains(log.Lines, l => l.Message.Contains("cannot take the box size", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Diagnostics.EngineLog.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData("1,2,3")]         // half a pair
    [InlineData("5")]             // no offset
    [InlineData("0,0,x,1")]
    public void A_malformed_polygon_text_changes_nothing(string text)
    {
        using var runtime = new EngineRuntime();
        var o = new SceneObject("poly");
        var polygon = o.AddComponent<PolygonCollider2D>();
        // Taken before the call, so the comparison covers the collider's starting points, whatever
        // they are.
        var before = polygon.GetPath(0);
        var controller = o.AddComponent<PolygonColliderController>();
        controller.SetSize(text);
        // "1,2,3" begins with a usable offset of (1, 2). It must stay zero, so the whole text has
        // to be checked before anything is set.
        Assert.Equal(Vector2.Zero, polygon.offset);
        Assert.Equal(before, polygon.GetPath(0));
    }

    [Fact]
    public void SetColor_colours_a_sprite_or_every_sprite_below_a_transform_and_nothing_else()
    {
        using var runtime = new EngineRuntime();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(child.Transform);
        // An inactive object two levels down shows that the search goes through the full subtree
        // and includes what is switched off.
        hidden.SetActive(false);
        var a = root.AddComponent<SpriteRenderer>();
        var b = child.AddComponent<SpriteRenderer>();
        var c = hidden.AddComponent<SpriteRenderer>();
        var red = new Color(1, 0, 0, 1);
        TileWorld.SetColor(root.Transform, red);
        Assert.All(new[] { a, b, c }, r => Assert.Equal(red, r.color));
        // The search uses a shared static list, which must be emptied afterwards so it holds no
        // renderers between calls.
        Assert.Empty(TileWorld.TempSpriteRendererList);

        var blue = new Color(0, 0, 1, 0.5f);
        // Given a renderer instead of a transform, the call colours that one sprite and leaves its
        // child's red.
        TileWorld.SetColor(b, blue);
        Assert.Equal((red, blue, red), (a.color, b.color, c.color));
        // neither a renderer nor a transform, or nothing at all: no change
        TileWorld.SetColor(root.AddComponent<BoxCollider2D>(), blue);
        TileWorld.SetColor(null, blue);
        Assert.Equal((red, blue, red), (a.color, b.color, c.color));
    }

    [Fact]
    public void A_grey_group_puts_its_scenes_material_on_its_active_sprites()
    {
        using var runtime = new EngineRuntime();
        var edit = new SceneObject("edit").AddComponent<WorldEdit>();
        // Both materials have the same content but are separate objects, so Assert.Same can tell
        // which one was assigned.
        var normal = new Material(System.Text.Encoding.UTF8.GetBytes("{\"shader\":\"Sprite\"}"));
        var grey = new Material(System.Text.Encoding.UTF8.GetBytes("{\"shader\":\"Sprite\"}"));
        // The order matters: index 0 is used when the group is switched back to normal, index 1
        // when it is grey.
        edit.spriteMaterials = [normal, grey];
        var group = new SceneObject("group");
        group.Transform.SetParent(edit.Transform);
        var gray = group.AddComponent<GrayGroup>();
        var shown = group.AddComponent<SpriteRenderer>();
        var off = new SceneObject("off");
        off.Transform.SetParent(group.Transform);
        var offRenderer = off.AddComponent<SpriteRenderer>();
        off.SetActive(false);

        gray.SetEnable(true);
        Assert.Same(grey, shown.sharedMaterial);
        // An inactive sprite is passed over and keeps having no shared material.
        Assert.Null(offRenderer.sharedMaterial);
        Assert.Equal((true, true), (gray.showInEditor, gray.lastShowed));
        gray.SetEnable(false);
        Assert.Same(normal, shown.sharedMaterial);
        Assert.Equal((false, false), (gray.showInEditor, gray.lastShowed));

        // without an editing scene above it nothing happens
        var lone = new SceneObject("lone").AddComponent<GrayGroup>();
        var loneRenderer = lone.SceneObject.AddComponent<SpriteRenderer>();
        // showInEditor records the request, lastShowed whether it was carried out. With no
        // WorldEdit above there are no materials to apply, so the first turns true and the second
        // stays false.
        lone.SetEnable(true);
        Assert.Null(loneRenderer.sharedMaterial);
        Assert.True(lone.showInEditor);
        Assert.False(lone.lastShowed);
    }
}
