/*
 * Checks how characters, devices and item carriers get their look: skins composed from role data,
 * avatars placed in a frame, department sprites and skins, and textures swapped on a skeleton's
 * atlas pages. Each test builds its own runtime or bundle world and a few scene objects, calls the
 * component or helper under test, then reads back skin parts, transforms, animation states or log
 * lines. GraphicAvatar and Manager.Data hold static state, so the tests that fill them clear them
 * in a finally block. CharacterFixture supplies the skeleton asset and lists the parts of a skin.
 */
using System.Numerics;
using System.Text;
using Client.Tests.Resources;
using Editors.Avatar;
using Editors.RoleEditor;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeletons;
using Engine.UI;
using Framework.Utilities;
using Q4.Scripts.Common;

namespace Client.Tests.Clinic;

public class SkinTests
{
    /// <summary>
    /// Both entries carry the id n1 but differ in body and hair, so b01 and h01 in a composed skin
    /// can only come from the second entry.
    /// </summary>
    private const string RoleData = """
        {
          "Models": { "nurse": "Assets/Q4/Res/RolesRes/nurse.skeleton" },
          "Roles": [
            { "Id": "n1", "Model": "nurse", "Type": "staff", "Skin": { "body": "b00", "face": "f02" } },
            { "Id": "n1", "Model": "nurse", "Type": "staff", "Skin": { "body": "b01", "hair": "h01", "face": "f02" } }
          ]
        }
        """;

    /// <summary>
    /// The columns are the failure message, the emotion, the additions written as "slot|skin", and
    /// the expected parts in slot order. The emotion picks the variant of face f02: "happy" gives
    /// f02h, while null and the empty string both give f02n. In the last row the addition names
    /// f02/happy outright, so f02h is expected although the emotion is "sad".
    /// </summary>
    public static TheoryData<string, string?, string[]?, string[]> Compositions => new()
    {
        { "the face takes the emotion", "happy", null, ["b01", "h01", "f02h"] },
        { "no emotion is normal", null, null, ["b01", "h01", "f02n"] },
        { "an addition replaces its slot", "", ["hair|h07"], ["b01", "h07", "f02n"] },
        { "two separators: ignored", null, ["hair|h07|x"], ["b01", "h01", "f02n"] },
        { "a missing skin: the role's own stays", null, ["hair|h99"], ["b01", "h01", "f02n"] },
        { "a face addition names the whole face skin", "sad", ["face|f02/happy"], ["b01", "h01", "f02h"] },
    };

    [Theory, MemberData(nameof(Compositions))]
    public void A_role_outfit_is_composed_in_slot_order_with_its_additions(string why, string? emotion, string[]? additions, string[] parts)
    {
        using var runtime = new EngineRuntime();
        var skeleton = new Skeleton(CharacterFixture.Asset().GetSkeletonData()!);
        // The body comes in through the constructor, which is why b01 leads every expected list
        // although only hair and face are set below.
        var role = new DataRole("n1", "nurse", "staff", "b01");
        role.Skin["hair"] = "h01";
        role.Skin["face"] = "f02";
        Define.SetSkin(skeleton, role, emotion, additions);
        Assert.Equal("Custom", skeleton.Skin!.Name);
        // The comparison is order-sensitive: the same parts in another slot order would fail.
        Assert.True(parts.SequenceEqual(CharacterFixture.Parts(skeleton.Skin)), why);
    }

    [Fact]
    public void Characters_are_dressed_from_the_role_data_with_their_model()
    {
        using var world = new BundleWorld(("Assets/Q4/Res/RolesRes/Data.json", Encoding.UTF8.GetBytes(RoleData)));
        // Static state outlives a test, so it is reset before the test as well as after it.
        GraphicAvatar.Reset();
        try
        {
            var model = CharacterFixture.Asset();
            // The key must equal the Model value of the role, "nurse", since that name links the
            // role data to this asset.
            GraphicAvatar.SkeletonDataAssets["nurse"] = model;
            var o = new SceneObject("nurse");
            var body = new SceneObject("body");
            // The skeleton component sits on a child while the avatar component sits on the
            // parent, so SetSkin has to find it below its own object.
            body.Transform.SetParent(o.Transform);
            var spine = body.AddComponent<SkeletonAnimation>();
            var avatar = o.AddComponent<ExtraAvatarSkin>();

            avatar.SetSkin("n1", null, "idle_3");
            // No asset was assigned to the spine beforehand, so SetSkin itself must have put the
            // registered one there.
            Assert.Same(model, spine.skeletonDataAsset);
            // the later role of the same id wins
            Assert.Equal(["b01", "h01", "f02n"], CharacterFixture.Parts(spine.Skeleton!.Skin));
            Assert.Equal("idle_3", spine.AnimationState!.GetCurrent(0)!.Animation.Name);
            Assert.True(spine.AnimationState.GetCurrent(0)!.Loop);

            // The additions apply to the role already shown, with no second SetSkin call: hair
            // goes from h01 to h07 while body and face stay.
            avatar.SetAdditional(["hair|h07"]);
            Assert.Equal(["b01", "h07", "f02n"], CharacterFixture.Parts(spine.Skeleton.Skin));
            var shown = spine.Skeleton;
            // An unknown role id must leave the current skeleton in place, checked by identity so
            // that even an equal rebuilt one would fail.
            avatar.SetSkin("nobody");
            Assert.Same(shown, spine.Skeleton);
            Assert.Null(GraphicAvatar.GetModel("ghost"));
        }
        finally
        {
            GraphicAvatar.Reset();
        }
    }

    [Fact]
    public void Unreadable_role_data_is_logged_and_read_again_at_the_next_lookup()
    {
        // The array and the object are left open, so parsing fails although the file itself is
        // found.
        using var world = new BundleWorld(("Assets/Q4/Res/RolesRes/Data.json", Encoding.UTF8.GetBytes("{ \"Roles\": [ ")));
        GraphicAvatar.Reset();
        try
        {
            Assert.Null(GraphicAvatar.GetRole("n1"));
            // The repeated lookup is deliberate: a single log line would mean that the failed read
            // had been remembered.
            Assert.Null(GraphicAvatar.GetRole("n1"));
            Assert.Equal(2, world.Log.Lines.Count(l => l.Message.StartsWith(Define.DataPath + " cannot be read", StringComparison.Ordinal)));
        }
        finally
        {
            GraphicAvatar.Reset();
        }
    }

    /// <summary>
    /// The frame is 200 high, and the stored scale 1 becomes 2 and the stored y 20 becomes 40. The
    /// stored x 10 and the size 50 by 60 keep their numbers. Flipping negates x and the x scale
    /// only, giving -10 and -2.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, 40f, 2f)]
    [InlineData(true, -10f, 40f, -2f)]
    public void An_avatar_is_placed_in_units_of_its_frame_height(bool flipX, float x, float y, float scaleX)
    {
        using var runtime = new EngineRuntime();
        var frame = new SceneObject("frame", new RectTransform());
        ((RectTransform)frame.Transform).sizeDelta = new Vector2(300f, 200f);
        var holder = new SceneObject("holder", new RectTransform());
        holder.Transform.SetParent(frame.Transform);
        ((RectTransform)holder.Transform).sizeDelta = new Vector2(300f, 200f);
        // SetAvatar is given only the frame, so the node it places has to be reached through this
        // hierarchy, under the name Manager.SpineName.
        var spine = new SceneObject(Manager.SpineName, new RectTransform());
        spine.Transform.SetParent(holder.Transform);
        Manager.Data = new AvatarData();
        Manager.Data.Infos["doctor"] = new Info { id = "doctor", pos = new V3(10f, 20f, 0f), scale = new V3(1f, 1f, 1f), size = new V3(50f, 60f, 0f) };
        try
        {
            Manager.SetAvatar(frame, "doctor", flipX);
            var rt = (RectTransform)spine.Transform;
            Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
            Assert.Equal(new Vector3(scaleX, 2f, 2f), rt.LocalScale);
            Assert.Equal(new Vector2(50f, 60f), rt.sizeDelta);
            // An id without an entry in Infos must neither throw nor move the avatar placed
            // before.
            Manager.SetAvatar(frame, "nobody", flipX);
            Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
        }
        finally
        {
            Manager.Data = null;
        }
    }

    [Theory]
    [InlineData(0, "a", "", false)]      // 0 or less: nothing
    [InlineData(2, "s2", "d2", false)]   // department 2: the second sprite and the skin named 2
    [InlineData(5, "a", "", true)]       // beyond the sprite list: logged, the sprites stay
    public void A_device_shows_its_department(int department, string sprite, string skin, bool logged)
    {
        using var world = new BundleWorld();
        var device = new SceneObject("device").AddComponent<ExtraDevice>();
        var renderer = new SceneObject("picture").AddComponent<SpriteRenderer>();
        // The start sprite has a name of its own, so "a" in the result means that the renderer was
        // not touched.
        var start = new Sprite(Texture.White) { Name = "a" };
        renderer.sprite = start;
        var spine = new SceneObject("spine").AddComponent<SkeletonAnimation>();
        spine.skeletonDataAsset = CharacterFixture.Asset();
        spine.Initialize(true);
        // Departments count from 1 while the list counts from 0: department 2 takes index 1, which
        // is s2, and department 5 has no entry among the two sprites.
        device.ExtraSkins = [new ExtraSkin { Renderers = [renderer], Sprites = [new Sprite(Texture.White) { Name = "s1" }, new Sprite(Texture.White) { Name = "s2" }], Skeletons = [spine] }];

        device.SetSkin(department);
        Assert.Equal(sprite, renderer.sprite!.Name);
        // An empty string here means that the skeleton shows no skin parts, which is expected
        // whenever the department is not applied.
        Assert.Equal(skin, string.Join(",", CharacterFixture.Parts(spine.Skeleton!.Skin)));
        Assert.Equal(logged, world.Log.Lines.Any(l => l.Message.Contains("department " + department)));
    }

    [Fact]
    public void A_device_item_place_shows_only_its_own_items()
    {
        using var runtime = new EngineRuntime();
        var o = new SceneObject("device");
        var animator = o.AddComponent<Animator>();
        animator.states.Add(new AnimatorState { name = "idle" });
        animator.states.Add(new AnimatorState { name = "work" });
        var renderer = new SceneObject("item").AddComponent<SpriteRenderer>();
        var device = o.AddComponent<ExtraDevice>();
        // This place accepts "pill" only. A call for "syringe" must change neither the picture nor
        // the animation, even though it passes a valid sprite and an existing state.
        device.ExtraItems = [new ExtraItem { Items = ["pill"], Images = renderer, Animator = animator }];
        animator.Play("idle", 0);
        var sprite = new Sprite(Texture.White) { Name = "pill" };

        device.SetItem("syringe", sprite, "work");
        Assert.Null(renderer.sprite);
        Assert.Equal("idle", animator.CurrentState);
        device.SetItem("pill", sprite, "work");
        Assert.Same(sprite, renderer.sprite);
        Assert.Equal("work", animator.CurrentState);
        // A state name the animator does not have is ignored, and the current state keeps playing.
        device.Play("missing");
        Assert.Equal("work", animator.CurrentState);
    }

    [Fact]
    public void An_item_carrier_swaps_page_textures_and_item_regions()
    {
        using var world = new BundleWorld();
        var spine = new SceneObject("carrier").AddComponent<SkeletonAnimation>();
        spine.skeletonDataAsset = CharacterFixture.Asset();
        spine.Initialize(true);
        var carrier = spine.SceneObject.AddComponent<ExtraItemCarrier>();
        carrier.Init(spine);
        var pages = spine.skeletonDataAsset.atlasAssets[0].materials;
        Assert.Equal(2, carrier._materials.Length);
        // Only the second atlas page gets a material of its own, entered in the override table
        // under the page's original material. The first slot stays null, so SetTexture(0, ...)
        // below has nothing to change and must not add an override.
        Assert.Null(carrier._materials[0]);
        Assert.Same(carrier._materials[1], spine.CustomMaterialOverride[pages[1]]);

        var t = new Texture(8, 8, new byte[8 * 8 * 4]);
        carrier.SetTexture(0, t);
        Assert.False(spine.CustomMaterialOverride.ContainsKey(pages[0]));
        carrier.SetTexture(1, t);
        Assert.Same(t, carrier._materials[1]!.mainTexture);
        // Passing null restores the texture of the original page instead of leaving the material
        // without one.
        carrier.SetTexture(1, null);
        Assert.Same(pages[1].mainTexture, carrier._materials[1]!.mainTexture);

        // a sprite of the right half of a 16 x 16 picture
        var picture = new Texture(16, 16, new byte[16 * 16 * 4]);
        var sprite = new Sprite(picture, new Rect(8f, 0f, 8f, 16f)) { Name = "bottle" };
        // The two numbers select the slot and attachment item_2_1, and the sprite's whole picture
        // becomes the texture of the second page's material.
        carrier.SetSprite(2, 1, sprite);
        var region = (RegionAttachment)spine.Skeleton!.GetAttachment("item_2_1", "item_2_1")!;
        Assert.Same(picture, carrier._materials[1]!.mainTexture);
        // The rectangle starts at x 8 of 16 and is 8 wide, so u runs from 0.5 to 1, and v covers
        // the full height from 0 to 1. The array holds u, v pairs for the four corners: (0.5, 0),
        // (0.5, 1), (1, 1), (1, 0).
        Assert.Equal([0.5f, 0f, 0.5f, 1f, 1f, 1f, 1f, 0f], region.UVs);
        // The skeleton has no slot item_3_1, which must end in a log line and not in an exception.
        carrier.SetSprite(3, 1, sprite);
        Assert.Contains(world.Log.Lines, l => l.Message.Contains("[spine] the slot item_3_1 cannot be found on nurse when change attachment"));
    }
}
