/*
 * Exercises a TileWorld's buildings on one small town: adding them, playing them away, lending
 * effect materials, looping tweens, previews and dummies. The tests other than the removal theory,
 * which builds its own world, start from Town, which returns the disposable fixture together with
 * the world made from it. A test calls the world directly, then moves time on with f.Step and
 * reads public state such as unlockBuildings or the sprite's colour. What is asserted with no step
 * in between must happen within the call itself.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using World.Scripts;
using WorldBuild;

namespace Client.Tests.World;

public class TileWorldBuildingTests
{
    /// <summary>
    /// Buildings 12 (pivot (1, 1), a sprite and a figure), 9 (pivot (3, 2)) and -7 (a row of its own) in block (0, 0);
    /// building 12's disappear record lasts 0.6 s.
    /// </summary>
    private static (RuntimeWorld, TileWorld) Town()
    {
        // The rows and groups are put into the source before the RuntimeWorld is built from it,
        // and one step runs before the tests get the world. Sprite and the position checks count
        // on block (0, 0) being in tileDicts by then.
        var source = RuntimeWorld.Ground();
        source.Buildings.Add(new BuildingSource { Id = 12, Pos = [1, 1, 0], Disappear = new AnimSource { Time = 0.6f } });
        source.Buildings.Add(new BuildingSource { Id = 9, Pos = [3, 2, 0] });
        source.Buildings.Add(new BuildingSource { Id = -7, Pos = [-3, -3, 0] });
        var block = source.Blocks.Find(b => b.X == 0 && b.Y == 0)!;
        // The item takes its building from the group, while the figure and the nested tile name
        // theirs on their own rows. Tile 30 stands 0.5 to the right of building 12's pivot; the
        // preview and dummy tests derive their expected positions from that offset.
        block.Groups.Add(new GroupSource { Kind = TileType.Item, Building = 12, Tiles = { new TileSource { Id = 30, Pos = [1.5f, 1, 450], Path = RuntimeWorld.Grass } } });
        block.Groups.Add(new GroupSource { Kind = TileType.Role, Tiles = { new TileSource { Id = 31, Pos = [1, 2, 450], Building = 12, Path = RuntimeWorld.Figure } } });
        block.Groups.Add(new GroupSource { Kind = TileType.Nested, Tiles = { new TileSource { Id = 32, Pos = [3, 2, 450], Building = -7, Path = RuntimeWorld.Nest } } });
        var f = new RuntimeWorld(source);
        var world = f.Create();
        f.Step();
        return (f, world);
    }

    /// <summary>
    /// Looks up tile 30 of building 12 and throws if the tile has no drawn component, so the
    /// building must have been added before this is called.
    /// </summary>
    private static SpriteRenderer Sprite(TileWorld world) => (SpriteRenderer)world.tileDicts[new Vector2Int(0, 0)][30].component!;

    [Fact]
    public void Adding_an_added_building_again_changes_its_flag_and_tint_index_but_not_its_drawn_tiles()
    {
        var (f, world) = Town();
        using (f)
        {
            // The first add draws the sprite in half grey. The second turns the flag to true and
            // colorIndex to 0, yet the sprite must still be grey, because a repeated add leaves
            // drawn tiles as they are.
            world.AddBuilding(12, false);
            Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 1), Sprite(world).color);
            world.AddBuilding(12, true);
            Assert.True(world.unlockBuildings[12]);
            Assert.Equal(0, world.buildingDict[12].colorIndex);
            Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 1), Sprite(world).color);
        }
    }

    [Fact]
    public void A_disappear_play_that_removes_answers_its_table_time_blends_the_tiles_and_hides_the_building_at_its_end()
    {
        var (f, world) = Town();
        using (f)
        {
            world.AddBuilding(12, true);
            // The answer is the 0.6 s of the disappear record, not the 0.5 s passed in. The blend
            // starts from white and shows after 0.25 s. At 0.25 + 0.3 = 0.55 s the building is
            // already gone, so its removal does not wait for the returned 0.6 s.
            Assert.Equal(0.6f, world.PlayAnim(0.5f, 12, false, 0, 2, true));
            Assert.Equal(Color.white, Sprite(world).color);
            f.Step(0.25f);
            Assert.True(Sprite(world).color.g < 0.8f);
            f.Step(0.3f);
            Assert.False(world.unlockBuildings.ContainsKey(12));
            Assert.Null(world.GetBuildingController(12));
        }
    }

    /// <summary>
    /// Id 99 has neither a row nor a tile, while -1 has both. Four steps of 0.1 s outlast the 0.2 s
    /// play, so both ids must have left unlockBuildings by then; the text of each case is the
    /// failure message.
    /// </summary>
    [Theory]
    [InlineData(99, "a building without a node is removed at once")]
    [InlineData(-1, "-1 is a building id like any other, not the no-removal mark")]
    public void A_play_that_removes_removes_whatever_the_building_id(int id, string why)
    {
        var source = RuntimeWorld.Ground();
        source.Buildings.Add(new BuildingSource { Id = -1, Pos = [1, 1, 0], Disappear = new AnimSource { Time = 0.2f } });
        source.Blocks.Find(b => b.X == 0 && b.Y == 0)!.Groups.Add(new GroupSource { Kind = TileType.Nested, Tiles = { new TileSource { Id = 40, Pos = [1, 1, 450], Building = -1, Path = RuntimeWorld.Nest } } });
        using var f = new RuntimeWorld(source);
        var world = f.Create();
        f.Step();
        world.AddBuilding(id, true);
        world.PlayAnim(0.2f, id, false, -1, -1, true);
        f.Step(0.1f, 4);
        Assert.False(world.unlockBuildings.ContainsKey(id), why);
    }

    [Fact]
    public void Effect_materials_come_in_turn_and_a_tween_of_no_duration_ends_at_once()
    {
        var (f, world) = Town();
        using (f)
        {
            var first = world.GetEffectMaterial(0);
            Assert.NotNull(first);
            Assert.NotSame(world.spriteMaterials[0], first);
            // Four further requests must give something other than the first material and the next
            // one the first again, so the materials of an index come round in a cycle of five.
            for (int i = 0; i < 4; i++)
            {
                Assert.NotSame(first, world.GetEffectMaterial(0));
            }
            Assert.Same(first, world.GetEffectMaterial(0));

            int called = 0;
            // With no duration there is nothing to keep running: the call returns null, and both
            // the end colour and the callback are in place before any step.
            Assert.Null(world.PlayMaterialAnimation(first, 0, Color.white, Color.red, () => called++));
            Assert.Equal((1, Color.red), (called, first!.color));

            // The building is added first so that tile 30 has a sprite to carry the material.
            // Removing the effect must put the shared spriteMaterials[0] back.
            world.AddBuilding(12, true);
            world.AddBuildingEffectMaterial(12, first, true);
            Assert.Same(first, Sprite(world).sharedMaterial);
            world.RemoveBuildingEffectMaterial(12, true);
            Assert.Same(world.spriteMaterials[0], Sprite(world).sharedMaterial);
        }
    }

    /// <summary>
    /// In the first row the samples fall at 0.5, 1, 1.5 s and so on: 0 at the end of the start
    /// wait, 0.5 halfway through the blend, 1 at its end and 1 after the end wait at 2 s. At 2.5 s
    /// the forward loop is back at 0 and the ping-pong still at 1. The loop of no duration stays at
    /// 1 once it has stepped, also past its first full second.
    /// </summary>
    public static TheoryData<float, bool, float, float[]> Loops => new()
    {
        // duration, ping-pong, sampling step; start and end waits 0.5 s; the red channel after each step. A cycle
        // of 2 s ends on its last value, then starts again (forwards) or runs back (ping-pong)
        { 1, false, 0.5f, [0, 0.5f, 1, 1, 0, 0.5f, 1] },
        { 1, true, 0.5f, [0, 0.5f, 1, 1, 1, 0.5f, 0] },
        // a blend of no duration steps at the end of the start wait instead of dividing by zero
        { 0, false, 0.25f, [0, 1, 1, 1, 1, 1, 1] },
    };

    [Theory, MemberData(nameof(Loops))]
    public void A_looping_tween_holds_blends_and_holds_cycle_after_cycle(float duration, bool pingPang, float step, float[] red)
    {
        var (f, world) = Town();
        using (f)
        {
            var m = world.GetEffectMaterial(1)!;
            world.PlayMaterialLoopAnimation(m, duration, Color.black, Color.red, pingPang, 0.5f, 0.5f);
            var seen = new float[red.Length];
            for (int i = 0; i < red.Length; i++)
            {
                // Time moves in ticks of 0.25 s, so a sampling step of 0.5 makes two ticks. A case
                // must use a multiple of 0.25, because the cast drops the rest and a smaller step
                // would not move the tween at all.
                f.Step(0.25f, (int)(step / 0.25f));
                seen[i] = MathF.Round(m.color.r, 2);
                Assert.False(float.IsNaN(m.color.r));
            }
            Assert.Equal(red, seen);
        }
    }

    [Fact]
    public void A_preview_is_drawn_at_its_building_or_at_another_and_keeps_its_tables_apart()
    {
        var (f, world) = Town();
        using (f)
        {
            world.AddBuilding(12, true);
            // A second argument of 0 draws the preview at the building's own place. Preview
            // buildings and their tiles are keyed by the negated id, so 12 becomes -12 and tile 30
            // becomes -30.
            world.AddBuildingPreview(12, 0);
            var copy = world.previewBuildings[-12];
            Assert.True(copy.isClone);
            // the figure needs its motion record: previews leave it out
            var tile = Assert.Single(copy.tiles);
            Assert.Equal(-30, tile.id);
            Assert.Equal(new Vector3(1.5f, 1, 450), tile.component!.Transform.Position);
            world.RemoveBuildingPreview(12);

            // Drawn at building 9, the tile keeps its 0.5 offset from the pivot: 3 + 0.5 = 3.5,
            // and y is 2. Building -7 is a real row with a negative id, so it checks that negated
            // preview keys do not get mixed up with the real tables.
            world.AddBuildingPreview(12, 9);
            tile = Assert.Single(world.previewBuildings[-12].tiles);
            Assert.Equal(new Vector3(3.5f, 2, 450), tile.component!.Transform.Position);
            Assert.Equal(new Vector3(-3, -3, 0), world.GetBuildingPos(-7));
            world.RemoveBuildingPreview(12);
            Assert.Empty(world.previewBuildings);
            Assert.Empty(world.previewBigTileDict);
            // the real building -7 keeps its row and its tile
            Assert.Equal(new Vector3(-3, -3, 0), world.GetBuildingInfo(-7)!.pos);
            Assert.NotNull(world.tileDicts[new Vector2Int(0, 0)][30].component);
        }
    }

    [Fact]
    public void A_dummy_needs_both_rows()
    {
        var (f, world) = Town();
        using (f)
        {
            // Id 5 has no building row, so nothing is stored. Id 9 has one, and building 12 added
            // after that is drawn around the pivot of 9, at (3.5, 2). Passing 0 takes the entry
            // out again.
            world.SetBuildingDummy(12, 5);
            Assert.Empty(world.buildingDummyDict);
            world.SetBuildingDummy(12, 9);
            world.AddBuilding(12, true);
            Assert.Equal(new Vector3(3.5f, 2, 450), Sprite(world).Transform.Position);
            world.SetBuildingDummy(12, 0);
            Assert.Empty(world.buildingDummyDict);
        }
    }
}
