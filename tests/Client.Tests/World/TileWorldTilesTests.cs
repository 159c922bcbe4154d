/*
 * Checks the life of single tiles: when a tile gets its scene object, which building it hangs
 * under, what scripts are told, and what returns to the pools. Town builds a four-by-four map with
 * two filled blocks, and the tests load and unload those directly instead of moving the camera.
 * Loading a block makes a record for each tile and binds it to its building; the scene object
 * comes only when that building is shown. Unloading clears the record and gives both back.
 */
using Engine.Mathematics;
using Engine.Scene;
using World.Scripts;
using World.Scripts.Controllers;
using World.Scripts.Data;
using WorldBuild;

namespace Client.Tests.World;

public class TileWorldTilesTests
{
    /// <summary>
    /// A covers x from 0 to 4 and B from 4 to 8, so the lamp at 3.5 stands in A, close to the
    /// border.
    /// </summary>
    private static readonly Vector2Int A = new(0, 0);
    private static readonly Vector2Int B = new(1, 0);

    /// <summary>Blocks -2..1; building 3 has a nested tile and a standing figure in block A; a lamp (id -5) is shared by A and B.</summary>
    private static WorldSource Town(params GroupSource[] extraInA)
    {
        // The route is there for the moving kinds tried in the last test; the town's own tiles all
        // stand still.
        var source = new WorldSource
        {
            MinPos = [-8, -8, 0],
            MaxPos = [7.9f, 7.9f, 0],
            Buildings = { new BuildingSource { Id = 0 }, new BuildingSource { Id = 3, Pos = [1, 1, 0] } },
            Points = { new float[] { 0, 0, 0 }, new float[] { 3, 0, 0 } },
            Segments = { new SegmentSource { Points = [0, 1] } },
            Routes = { new[] { 0 } },
        };
        var a = new BlockSource { X = 0, Y = 0 };
        a.Groups.Add(new GroupSource { Kind = TileType.Nested, Tiles = { new TileSource { Id = 1, Pos = [1, 2, 450], Building = 3, Path = RuntimeWorld.Nest } } });
        a.Groups.Add(new GroupSource { Kind = TileType.Role, Tiles = { new TileSource { Id = 2, Pos = [2, 2, 450], Building = 3, Path = RuntimeWorld.Figure, Animation = "idle_1" } } });
        a.Groups.Add(new GroupSource { Kind = TileType.Nested, Tiles = { new TileSource { Id = -5, Pos = [3.5f, 1, 450], Building = 0, Path = RuntimeWorld.Lamp } } });
        a.Groups.AddRange(extraInA);
        var b = new BlockSource { X = 1, Y = 0 };
        // The same id has to be listed in each block the lamp reaches into; it is through the id
        // that the second block finds the tile already made.
        b.Groups.Add(new GroupSource { Kind = TileType.Nested, Tiles = { new TileSource { Id = -5, Pos = [3.5f, 1, 450], Building = 0, Path = RuntimeWorld.Lamp } } });
        source.Blocks.Add(a);
        source.Blocks.Add(b);
        return source;
    }

    [Fact]
    public void A_tile_shared_by_two_blocks_is_made_once_and_goes_with_the_last_of_them()
    {
        using var f = new RuntimeWorld(Town());
        var world = f.Create();
        world.LoadBlock(A);
        // The entry counts the loaded blocks that list the tile. This reference is kept so that
        // the count can be followed from 1 to 2 and back.
        var lamp = world.bigTileDict[-5];
        Assert.Equal(1, lamp.count);
        var node = lamp.tile.component!.SceneObject;

        world.LoadBlock(B);
        Assert.Equal(2, lamp.count);
        // Block B has its own key for the lamp but must show the same component; a second one
        // would draw the lamp twice.
        Assert.Same(lamp.tile.component, world.tileDicts[B][-5].component);

        world.UnloadBlock(A);
        Assert.Equal(1, lamp.count);
        Assert.True(node.IsAlive);
        // While B still holds the lamp, its node must not lie in the free stack, or the pool could
        // hand it out to another tile.
        Assert.DoesNotContain(node, CommonScenePool.Find(RuntimeWorld.Lamp)!.freeStack);

        world.UnloadBlock(B);
        Assert.Empty(world.bigTileDict);
        Assert.Contains(node, CommonScenePool.Find(RuntimeWorld.Lamp)!.freeStack);
    }

    [Fact]
    public void Tiles_of_a_building_show_only_while_the_scripts_have_it_added()
    {
        using var f = new RuntimeWorld(Town());
        var world = f.Create();
        world.LoadBlock(A);
        var tiles = world.tileDicts[A];
        // The building's record exists from the start and stays the same object through adding and
        // removing; only its controller comes and goes.
        var building = world.buildingDict[3];
        // recorded and bound, but not shown
        Assert.Same(building, tiles[1].building);
        Assert.Null(tiles[1].component);
        Assert.Null(building.controller);
        // building 0 is always shown
        Assert.NotNull(tiles[-5].component);

        world.AddBuilding(3, false);
        Assert.NotNull(building.controller);
        // The flag given to AddBuilding chooses the tint: false gives index 1, true gives 0.
        Assert.Equal(1, building.colorIndex);
        Assert.Equal("3", building.controller!.SceneObject.Name);
        var nest = tiles[1].component!;
        Assert.Same(building.controller.rootNode, nest.Transform.Parent);
        // local place: the tile's position less the building's pivot
        Assert.Equal(new System.Numerics.Vector3(0, 1, 450), nest.Transform.LocalPosition);
        Assert.Single(world.roleSet);

        world.AddBuilding(3, true);
        Assert.Equal(0, building.colorIndex);
        // Adding a building that is already shown must only change the tint. Loading its tiles
        // again would leave the old nodes without an owner.
        Assert.Same(nest, tiles[1].component);

        world.RemoveBuilding(3);
        Assert.Null(tiles[1].component);
        Assert.Null(building.controller);
        Assert.Empty(world.roleSet);
        // Removing takes away the nodes and the controller but not the record, so the building can
        // be added again.
        Assert.Same(building, world.GetBuilding(3));
    }

    [Fact]
    public void Adding_building_0_changes_only_its_tint_index()
    {
        using var f = new RuntimeWorld(Town());
        var world = f.Create();
        world.LoadBlock(A);
        var building = world.buildingDict[0];
        var node = building.controller;
        var lamp = world.tileDicts[A][-5].component;

        world.AddBuilding(0, false);

        Assert.Equal(1, building.colorIndex);
        Assert.Same(node, building.controller);
        Assert.Same(lamp, world.tileDicts[A][-5].component);
        // Building 0 is already shown when it is added. A second loading of its tiles would raise
        // the lamp's count to 2, and unloading the block would then not free it.
        Assert.Equal(1, world.bigTileDict[-5].count);
        Assert.Empty(world.unlockBuildings);
    }

    [Fact]
    public void Deferred_kinds_wait_for_the_reload_and_leave_the_list_with_their_building_or_block()
    {
        using var f = new RuntimeWorld(Town());
        var world = f.Create();
        world.LoadBlock(A);
        var tiles = world.tileDicts[A];
        // The type has to be ignored before the building is added, since that is when tiles are
        // sorted into loaded and waiting.
        world.AddIgnoreType(TileType.Role);

        world.AddBuilding(3, true);
        Assert.NotNull(tiles[1].component);
        Assert.Null(tiles[2].component);
        Assert.Same(tiles[2], Assert.Single(world.ignoreTileList));

        world.ReloadIgnoreTiles();
        Assert.NotNull(tiles[2].component);
        Assert.Empty(world.ignoreTileList);

        // removing the building drops what waits of it
        world.RemoveBuilding(3);
        world.AddBuilding(3, true);
        Assert.Single(world.ignoreTileList);
        world.RemoveBuilding(3);
        Assert.Empty(world.ignoreTileList);

        // so does releasing the block: the record goes back to its pool and must never be loaded
        world.AddBuilding(3, true);
        // The record is remembered before the unload, because the block's dictionary can no longer
        // lead to it afterwards.
        var waiting = world.ignoreTileList[0];
        world.UnloadBlock(A);
        Assert.Empty(world.ignoreTileList);
        world.ReloadIgnoreTiles();
        Assert.Null(waiting.component);

        // blocks loaded later load every kind: the deferral applies to adding a building only
        world.LoadBlock(A);
        // Role is still an ignored type here and building 3 is still added, so this shows that
        // LoadBlock does not look at the ignored types.
        Assert.NotNull(world.tileDicts[A][2].component);
    }

    [Fact]
    public void Scripts_hear_of_extension_and_sounding_audio_tiles()
    {
        // The two audio tiles differ in NumParam: 0.5 is reported with its value, 0 is not
        // reported at all. Neither names a building, so they belong to building 0 and load with
        // the block.
        using var f = new RuntimeWorld(Town(
            new GroupSource { Kind = TileType.Extension, Tiles = { new TileSource { Id = 10, Pos = [1, 1, 450], Path = RuntimeWorld.Shop, Param = "market" } } },
            new GroupSource { Kind = TileType.Audio, Tiles =
            {
                new TileSource { Id = 11, Pos = [1, 1], Path = RuntimeWorld.Sound, Clip = "a.ogg", NumParam = 0.5f },
                new TileSource { Id = 12, Pos = [1, 1], Path = RuntimeWorld.Sound, Clip = "b.ogg", NumParam = 0 },
            } }));
        var world = f.Create();
        var calls = new List<string>();
        world.onLoad = (node, type, param, value) => calls.Add("load " + node!.Name + " " + type + " " + param + " " + value);
        world.onUnload = (node, type, param, value) => calls.Add("unload " + node!.Name + " " + type + " " + param + " " + value);

        world.LoadBlock(A);
        world.UnloadBlock(A);

        // Both lists run in the order of the groups, and the lamp and the other plain tiles, which
        // load in the same call, leave no entry.
        Assert.Equal(
        [
            "load Shop shop market 0", "load Sound Audio OffMusic 0.5",
            "unload Shop shop market 0", "unload Sound Audio OffMusic 0.5",
        ], calls);
    }

    [Fact]
    public void Audio_tiles_play_their_clip_with_their_volume_and_distances_and_follow_the_world_mute()
    {
        var sound = new GroupSource { Kind = TileType.Audio, Tiles = { new TileSource { Id = 11, Pos = [1, 1], Path = RuntimeWorld.Sound, Clip = RuntimeWorld.Drip, Volume = 0.6f, MinDistance = 1, MaxDistance = 6 } } };
        var source = Town(sound);
        source.Blocks[1].Groups.Add(new GroupSource { Kind = TileType.Audio, Tiles = { new TileSource { Id = 12, Pos = [5, 1], Path = RuntimeWorld.Sound, Clip = RuntimeWorld.Drip } } });
        using var f = new RuntimeWorld(source);
        var world = f.Create();
        world.LoadBlock(A);
        var first = Assert.IsType<Engine.Audio.AudioSource>(world.tileDicts[A][11].component);
        Assert.NotNull(first.clip);
        Assert.True(first.isPlaying);
        Assert.False(first.mute);
        Assert.Equal((0.6f, 1f, 6f), (first.volume, first.minDistance, first.maxDistance));
        // The node's scale carries the sound's settings: volume 0.6 in x, the smallest distance 1
        // in y and the largest 6 in z.
        Assert.Equal(new System.Numerics.Vector3(0.6f, 1, 6), first.Transform.LocalScale);

        // The mute is set while one source plays and before the other block loads, so both ways
        // are covered: sources that exist are muted at once, and later ones take over the state.
        world.SetMute(true);
        Assert.True(first.mute);
        world.LoadBlock(B);
        var later = Assert.IsType<Engine.Audio.AudioSource>(world.tileDicts[B][12].component);
        Assert.NotSame(first, later);
        Assert.True(later.mute);
        world.UnloadBlock(A);
        // The source goes back to its pool, so it has to leave the set; a later SetMute would
        // otherwise change a node the world no longer holds.
        Assert.DoesNotContain(first, world.audioSet);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_block_still_loads()
    {
        using var f = new RuntimeWorld(Town(
            new GroupSource { Kind = TileType.Extension, Tiles = { new TileSource { Id = 10, Pos = [1, 1, 450], Path = RuntimeWorld.Shop } } }));
        var world = f.Create();
        world.onLoad = (_, _, _, _) => throw new InvalidOperationException("script broke");

        // The exception must not leave LoadBlock: it is caught and logged, and the call still
        // answers true with the tile in place.
        Assert.True(world.LoadBlock(A));

        Assert.NotNull(world.tileDicts[A][10].component);
        Assert.True(f.Log.Contains(Engine.Diagnostics.LogLevel.Error, "script broke"));
    }

    /// <summary>
    /// A motion record does not mean that the tile moves: Spine, Role and Audio use one too. Prefab
    /// is the one kind here whose scene object is destroyed instead of pooled.
    /// </summary>
    public static TheoryData<TileType, string, bool, bool> Kinds => new()
    {
        // kind, template, record is a motion tile, scene object goes back to its pool (else destroyed)
        { TileType.Item, RuntimeWorld.Grass, false, true },
        { TileType.TilePrefab, RuntimeWorld.Nest, false, true },
        { TileType.Nested, RuntimeWorld.Nest, false, true },
        { TileType.Spine, RuntimeWorld.Lamp, true, true },
        { TileType.Role, RuntimeWorld.Figure, true, true },
        { TileType.Extension, RuntimeWorld.Shop, false, true },
        { TileType.NestedMove, RuntimeWorld.Nest, true, true },
        { TileType.SpineMove, RuntimeWorld.Lamp, true, true },
        { TileType.RoleMove, RuntimeWorld.Walker, true, true },
        { TileType.ExtensionMove, RuntimeWorld.Shop, true, true },
        { TileType.Audio, RuntimeWorld.Sound, true, true },
        { TileType.Prefab, RuntimeWorld.Lamp, false, false },
        { TileType.Collider, RuntimeWorld.Fence, false, true },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Every_kind_loads_under_its_building_and_returns_to_its_own_pools(TileType kind, string path, bool motion, bool pooled)
    {
        // One source serves all kinds, so it fills fields that a given kind may not read, such as
        // Param for the collider, and Route and Speed for the moving ones.
        var tile = new TileSource { Id = 20, Pos = [1, 1, 450], Col = 1, Row = 1, Path = path, Param = "0,0,1,1", Route = 0, Speed = 1 };
        var group = new GroupSource { Kind = kind, Z = 450, CellSize = [1, 0.5f], Tiles = { tile } };
        var source = Town();
        // The tile gets a block to itself, so unloading that block changes each pool by one record
        // at most.
        source.Blocks.Add(new BlockSource { X = -1, Y = -1, Groups = { group } });
        using var f = new RuntimeWorld(source);
        var world = f.Create();
        var block = new Vector2Int(-1, -1);
        world.LoadBlock(block);
        var record = world.tileDicts[block][20];
        var node = record.component!.SceneObject;
        Assert.True(node.ActiveSelf);
        Assert.Same(world.buildingDict[0].controller!.rootNode, node.Transform.Parent);
        // Moving kinds are taken as the enum range from NestedMove to ExtensionMove; a kind
        // inserted between them would be expected to have a mover.
        Assert.Equal(kind >= TileType.NestedMove && kind <= TileType.ExtensionMove, world.moverDict.ContainsKey(20));
        // The counts are read after loading, when the records are out, so the unload alone
        // accounts for the difference. The pools are static and may hold records from other
        // worlds.
        int tiles = TileWorld.TilePool.Count, motions = TileWorld.MotionTilePool.Count, moves = TileWorld.MoverDataPool.Count;

        world.UnloadBlock(block);
        // a frame without streaming: the pool's sweep and the destruction of what was not pooled
        world.active = false;
        f.Step();
        CommonScenePool.Update();

        Assert.Equal(motion ? motions + 1 : motions, TileWorld.MotionTilePool.Count);
        Assert.Equal(motion ? tiles : tiles + 1, TileWorld.TilePool.Count);
        bool moving = kind >= TileType.NestedMove && kind <= TileType.ExtensionMove;
        Assert.Equal(moving ? moves + 1 : moves, TileWorld.MoverDataPool.Count);
        // A record must lie in its pool without its component and building, or its next user would
        // start with those of this tile.
        Assert.Null(record.component);
        Assert.Null(record.building);
        Assert.Empty(world.moverDict);
        // A pooled node lives on but is switched off; the node of a Prefab tile is dead after the
        // frame above.
        Assert.Equal(pooled, node.IsAlive);
        if (pooled)
        {
            Assert.False(node.ActiveSelf);
        }
    }
}
