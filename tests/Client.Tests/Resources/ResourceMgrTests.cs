/*
 * Checks how ResourceMgr counts references to loaded assets and gives them up when their owners go
 * away. LoadedAssets holds a count per path and AutoRecycleInfo a tally per owner and path;
 * destroying an owner, the periodic sweep or an explicit Unload brings the counts down, and an
 * entry leaves the cache at zero. ResourceMgr is static, so each test first creates a BundleWorld
 * for it to load from and must let go of what it loaded.
 */
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Scene;
using Plinthar.Hub.Resource;

namespace Client.Tests.Resources;

public class ResourceMgrTests
{
    private const string Icon = "Assets/Res/Icons/a.png";

    [Fact]
    public void Destroying_an_owner_releases_each_of_its_references()
    {
        using var world = new BundleWorld();
        var owner = new SceneObject("owner");
        var texture = ResourceMgr.LoadTexture(Icon, owner);
        ResourceMgr.LoadTexture(Icon, owner);
        ResourceMgr.LoadTexture(Icon, owner);
        Assert.NotNull(texture);
        // Each load counts, even for the same owner and path: three calls give a reference count
        // of 3 and a tally of 3, and all three must be released together.
        Assert.Equal(3, ResourceMgr.LoadedAssets[Icon].RefCount);
        Assert.Equal(3, ResourceMgr.AutoRecycleInfo[owner][Icon]);
        Assert.NotNull(owner.GetComponent<ResourceRecycle>());

        SceneObject.Destroy(owner);
        // Destroy takes effect only when the runtime steps, unlike DestroyImmediate in the tests
        // below; a step of zero seconds is enough.
        world.Runtime.Step(0f);
        Assert.False(ResourceMgr.LoadedAssets.ContainsKey(Icon));
        Assert.Empty(ResourceMgr.AutoRecycleInfo);
        Assert.Equal(0, world.Manager.HandleCount);
    }

    [Fact]
    public void A_path_stays_cached_while_another_owner_holds_it()
    {
        using var world = new BundleWorld();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        ResourceMgr.LoadSprite(Icon, first);
        ResourceMgr.LoadSprite(Icon, second);
        SceneObject.DestroyImmediate(first);
        // Two owners give a count of 2. The first destruction lowers it to 1 and keeps the asset,
        // and the second reaches 0 and removes it.
        Assert.Equal(1, ResourceMgr.LoadedAssets[Icon].RefCount);
        SceneObject.DestroyImmediate(second);
        Assert.False(ResourceMgr.LoadedAssets.ContainsKey(Icon));
    }

    [Fact]
    public void Each_template_instance_owns_its_own_reference()
    {
        using var world = new BundleWorld();
        const string path = "Assets/Ui/Windows/Panel.template";
        // No owner is passed: each instance acts as the owner of the reference taken for it, so
        // destroying one lowers the count from 2 to 1.
        var a = ResourceMgr.LoadSceneObject(path)!;
        var b = ResourceMgr.LoadSceneObject(path)!;
        Assert.NotSame(a, b);
        Assert.Equal("Panel", a.Name);
        Assert.Equal(1, a.Transform.ChildCount);
        Assert.Equal(2, ResourceMgr.LoadedAssets[path].RefCount);
        SceneObject.DestroyImmediate(a);
        Assert.Equal(1, ResourceMgr.LoadedAssets[path].RefCount);
        SceneObject.DestroyImmediate(b);
        Assert.False(ResourceMgr.LoadedAssets.ContainsKey(path));
    }

    [Fact]
    public void Texts_are_read_each_time_and_never_cached()
    {
        using var world = new BundleWorld();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("{\"hello\":\"Hello\"}", ResourceMgr.LoadText("Assets/Res/Locale/en.json"));
        }
        // An existing but empty file gives an empty string, while a missing one gives null, so
        // callers can tell the two apart.
        Assert.Equal("", ResourceMgr.LoadText("Assets/Res/Locale/empty.json"));
        Assert.Equal((byte)'{', ResourceMgr.LoadTextBytes("Assets/Res/Locale/en.json")![0]);
        Assert.Null(ResourceMgr.LoadText("Assets/Res/Locale/fr.json"));
        Assert.Empty(ResourceMgr.LoadedAssets);
        Assert.Equal(0, world.Manager.HandleCount);
    }

    [Fact]
    public void A_missing_sprite_is_the_same_default_sprite_every_time()
    {
        using var world = new BundleWorld();
        var first = ResourceMgr.LoadSprite("Assets/Res/Icons/missing.png", null);
        var second = ResourceMgr.LoadSprite("Assets/Res/Icons/missing.png", null);
        // The fallback is shared and never null: a white texture with a rectangle one unit wide
        // and a centred pivot. The failed load is still logged as an error.
        Assert.Same(first, second);
        Assert.Same(Texture.White, first.Texture);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);
        Assert.Equal(1f, first.Rect.width);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "LoadResource fail: Assets/Res/Icons/missing.png");
    }

    [Fact]
    public void Every_asset_kind_loads_from_the_bundles()
    {
        using var world = new BundleWorld();
        Assert.NotNull(ResourceMgr.LoadAudioClip("Assets/Res/Sounds/click.wav"));
        Assert.Contains("Sprite", ResourceMgr.LoadMaterial("Assets/Res/Look/plain.mat")!.Text);
        Assert.NotNull(ResourceMgr.LoadAnimatorController("Assets/Res/Look/door.controller", null));
        Assert.Equal([9, 9], ResourceMgr.LoadSkeletonDataAsset("Assets/Res/Look/nurse.skeleton", null)!.Bytes);
        Assert.True(ResourceMgr.Exists("Assets/Res/Look/plain.mat"));
        // Paths are matched as written. This one would point to an existing asset if the ".." were
        // resolved, but it is not.
        Assert.False(ResourceMgr.Exists("Assets/Res/Look/../Look/plain.mat"));
    }

    [Fact]
    public void The_sweep_runs_once_a_second_and_carries_the_remainder()
    {
        using var world = new BundleWorld();
        // an owner that never woke (inactive all its life) is not told of its destruction: only the sweep finds it
        var owner = new SceneObject("owner");
        owner.SetActive(false);
        ResourceMgr.LoadTexture(Icon, owner);
        SceneObject.DestroyImmediate(owner);

        ResourceMgr.AutoRecycleUpdate(0.4f);
        ResourceMgr.AutoRecycleUpdate(0.4f);
        Assert.True(ResourceMgr.LoadedAssets.ContainsKey(Icon));
        // 0.4 + 0.4 = 0.8 stays under a second, so nothing was swept yet. This call makes 1.2,
        // which triggers the sweep and leaves 0.2 on the clock.
        ResourceMgr.AutoRecycleUpdate(0.4f);
        Assert.False(ResourceMgr.LoadedAssets.ContainsKey(Icon));
        Assert.Empty(ResourceMgr.AutoRecycleInfo);
        Assert.Equal(0.2f, ResourceMgr.AutoRecycleTimeElapse, 4);

        // nobody owns anything now: the sweep clock stands still
        ResourceMgr.AutoRecycleUpdate(5f);
        Assert.Equal(0.2f, ResourceMgr.AutoRecycleTimeElapse, 4);
    }

    [Fact]
    public void A_destroyed_owner_is_refused_and_the_reference_stays_held()
    {
        using var world = new BundleWorld();
        var owner = new SceneObject("gone");
        SceneObject.DestroyImmediate(owner);
        // The load still returns the texture, but the destroyed owner gets no entry. The reference
        // therefore has nobody to release it and stays at 1 until Unload is called.
        Assert.NotNull(ResourceMgr.LoadTexture(Icon, owner));
        Assert.Contains(world.Log.Lines, l => l.Message == "AutoRecycleLoad fail, owner not exist: " + Icon);
        Assert.Equal(1, ResourceMgr.LoadedAssets[Icon].RefCount);
        // Asks for five releases although only one reference is held; the entry must simply go.
        ResourceMgr.Unload(Icon, 5);
        Assert.False(ResourceMgr.LoadedAssets.ContainsKey(Icon));
    }
}
