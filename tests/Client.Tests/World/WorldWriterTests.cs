/*
 * Takes sample and hand-made WorldSource objects, writes them out as world files and reads them
 * back through TileWorld, so the writer and the reader are held to the same format. WorldFixture
 * carries the round trip for the first tests: Init gives the loaded world, and Load then reads
 * single blocks and fills the Bindings that the tests count. One test skips the fixture and loads
 * the sample world through the engine runtime from the built content. The remaining tests feed bad
 * input and check that the writer or the JSON loader refuses it with a message that names the
 * cause.
 */
using Engine.Mathematics;
using World.Scripts;
using WorldBuild;

namespace Client.Tests.World;

public class WorldWriterTests
{
    [Fact]
    public void The_sample_world_reads_back_whole()
    {
        var source = WorldSource.Load(Path.Combine(AppContext.BaseDirectory, "Worlds", "World1.json"));
        using var f = new WorldFixture(source);
        var w = f.Init();
        Assert.Equal((-32f, 19.9f), (w.worldMinPos.X, w.worldMaxPos.Y));
        // The count is not set by the source: a source that sets StringCount itself is refused, so
        // this value can only match if the writer filled it in.
        Assert.Equal(w.stringTable.Count, w.worldValueDict["StringCount"]);
        Assert.Equal(6, w.buildingInfoDict.Count);
        // Building 1 has an animation entry with an empty name and building 0 has no entry. The
        // format has to keep the two apart, as an empty string and as null.
        Assert.Equal("", w.buildingInfoDict[1].disappearAnimInfo!.animation);
        Assert.Null(w.buildingInfoDict[0].appearAnimInfo);
        // the curve's length is measured: the path from (-3, -1) over the top to (3, -1) is longer than its chord
        Assert.InRange(w.segments[0].length, 6.5f, 9f);
        // A route's length is the sum over its segments: the measured curve plus 2 units of
        // further path, compared to 3 decimals.
        Assert.Equal(w.segments[0].length + 2, w.routes[0].length, 3);
        // the ground covers every block of the map (16 x 10), far more than one view loads, so streaming has work
        var blocks = f.Files.Keys.Where(n => n.StartsWith("Block", StringComparison.Ordinal)).ToList();
        Assert.Equal(160, blocks.Count);
        int tiles = 0;
        foreach (string name in blocks)
        {
            // Cuts the block's coordinates out of its file name: "Block-1_2.bytes" leaves "-1_2",
            // which splits into -1 and 2. The underscore as separator leaves minus signs intact.
            var xy = name["Block".Length..^".bytes".Length].Split('_');
            var dict = f.Load(int.Parse(xy[0]), int.Parse(xy[1]))!;
            Assert.NotEmpty(dict);
            tiles += dict.Count;
        }
        // Bindings grow as blocks load, so this total holds only after the loop has loaded each
        // block once. A tile bound twice or not at all breaks it.
        Assert.Equal(tiles, f.Bindings.Count);
        Assert.Equal(w.buildingInfoDict[1].capacity, f.Bindings.Count(b => b.Building == 1));
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_ground_covers_the_map_block_by_block_with_its_patches_over_the_scatter()
    {
        // The bounds span two blocks of 4 units in x and one in y. The patch lays "road" over
        // columns 0 to 3, and its rows reach far past the map so that only the column decides.
        var source = new WorldSource
        {
            MinPos = [0, 0, 0],
            MaxPos = [7.9f, 3.9f, 0],
            Buildings = { new BuildingSource { Id = 0 } },
            Ground = new GroundSource { Paths = { "a", "b" }, Patches = { new PatchSource { Cols = [0, 3], Rows = [-100, 100], Path = "road" } }, FirstId = 50 },
        };
        // The house at x = 5 lies in block 1, which covers x from 4 to 8. Its id 1 stays below
        // FirstId 50, so it cannot clash with a ground tile's id.
        source.Blocks.Add(new BlockSource { X = 1, Y = 0, Groups = { new GroupSource { Kind = TileType.Item, Tiles = { new TileSource { Id = 1, Pos = [5, 1, 0], Path = "house" } } } } });
        using var f = new WorldFixture(source);
        f.Init();
        var left = f.Load(0, 0)!;
        var right = f.Load(1, 0)!;
        // 4 x 4 units of cells of 1 x 0.5 (a quarter unit each): 64 a block, inside the bounds or half a cell over
        Assert.InRange(left.Count, 60, 80);
        Assert.True(left.ContainsKey(50));
        Assert.Contains(right.Values, t => t.path == "house");
        foreach (var tile in left.Values)
        {
            // Turns the tile's centre back into its grid index. The result is a float, so it is
            // rounded: a cast alone would turn 2.9999 into column 2.
            var index = TileWorldUtil.CenterPosToIndex(tile.pos, new System.Numerics.Vector3(1, 0.5f, 1));
            int col = (int)MathF.Round(index.X);
            Assert.True(col is >= 0 and <= 3 ? tile.path == "road" : tile.path is "a" or "b", col + " " + tile.path);
            // A cell is 1 wide, so a tile centred up to half a cell left of the block's edge still
            // belongs to it.
            Assert.InRange(tile.pos.X, -0.5f, 4f);
        }
        // The loop would also pass if every tile were road, so this makes sure that scatter was
        // left outside the patch.
        Assert.Contains(left.Values, t => t.path is "a" or "b");
        Assert.Equal(left.Count + right.Count, f.Bindings.Count(b => b.Building == 0));
    }

    [Fact]
    public void The_content_build_ships_the_sample_world_in_the_bundles()
    {
        string data = Directory.CreateTempSubdirectory("shipped-world-").FullName;
        try
        {
            // Declared inside the try so that the runtime is disposed before the finally block
            // deletes the folder it keeps its data in.
            using var runtime = new Engine.EngineRuntime();
            runtime.App.BaseDirectory = AppContext.BaseDirectory;
            runtime.App.PersistentDataPath = data;
            var world = new Engine.Scene.SceneObject("World1").AddComponent<TileWorld>();
            world.worldDir = "Assets/World/Res/World1/";
            world.InitConfig();
            world.InitPath();
            Assert.Equal(6, world.buildingInfoDict.Count);
            // the ground's cells and the block's own tiles
            var centre = world.LoadBlockConfig(new Vector2Int(0, 0))!;
            Assert.True(centre.Count > 60 && centre.ContainsKey(5) && centre.ContainsKey(9), centre.Count.ToString());
            // Negative block coordinates take the same path from name to file as the centre block.
            var grove = world.LoadBlockConfig(new Vector2Int(-1, -1))!;
            Assert.True(grove.ContainsKey(1) && grove.ContainsKey(3) && grove.Count > 60);
            world.Clear();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Each row breaks one rule of a valid small world and gives a piece of the expected message. A
    /// null message marks a change the writer must accept: a path of 41 characters passes, while a
    /// skin of 41 is refused.
    /// </summary>
    public static TheoryData<Action<WorldSource>, string> Refusals => new()
    {
        { s => s.Segments.Add(new SegmentSource { Length = 1, Points = new int[11] }), "has 11 points" },
        { s => s.Segments.Add(new SegmentSource { Length = 1, Points = [0, 9] }), "names point 9" },
        { s => s.Routes.Add(new int[12]), "has 12 segments" },
        { s => s.Routes.Add([5]), "names segment 5" },
        { s => s.Strings.Add("caf\u00e9 \u4e16"), "one byte each" },
        { s => s.Strings.Add("two\nlines"), "no line breaks" },
        { s => s.Points.Add([1e12f, 0, 0]), "more than 9 digits" },
        { s => s.Values["StringCount"] = 3, "written by the world writer" },
        { s => s.Blocks.Add(new BlockSource { Groups = { new GroupSource { Kind = TileType.Role, Tiles = { new TileSource { Id = 1, Skin = new string(' ', 41) } } } } }), "longer than 40" },
        { s => s.Blocks.Add(new BlockSource { Groups = { new GroupSource { Kind = TileType.Item, Tiles = { new TileSource { Id = 1 }, new TileSource { Id = 1 } } } } }), "tile id 1 twice" },
        { s => s.Blocks.Add(new BlockSource { Groups = { new GroupSource { Kind = TileType.RoleMove, Tiles = { new TileSource { Id = 1, Route = 4 } } } } }), "walks route 4" },
        { s => s.Blocks.Add(new BlockSource { Groups = { new GroupSource { Kind = TileType.Other } } }), "cannot head a group" },
        { s => s.Blocks.Add(new BlockSource { Groups = { new GroupSource { Kind = TileType.Item, Tiles = { new TileSource { Id = 1, Path = new string('p', 41) } } } } }), null! },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void The_writer_refuses_what_the_reader_cannot_take(Action<WorldSource> change, string? message)
    {
        var source = WorldFixture.Small();
        change(source);
        if (message is null)
        {
            // a long text is fine: it goes to String.bytes, and the cell holds only its index
            Assert.NotEmpty(new WorldWriter(source).Write());
            return;
        }
        // Assert.Throws wants exactly InvalidDataException, so an index or format error escaping
        // from the writer fails the test.
        var ex = Assert.Throws<InvalidDataException>(() => new WorldWriter(source).Write());
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_bad_source_file_names_itself()
    {
        string file = Path.Combine(Path.GetTempPath(), "world-" + Guid.NewGuid().ToString("N") + ".json");
        // The file is valid JSON with a good minPos; the property the source does not know is what
        // makes the load fail.
        File.WriteAllText(file, "{ \"minPos\": [0, 0, 0], \"unknown\": 1 }");
        try
        {
            var ex = Assert.Throws<InvalidDataException>(() => WorldSource.Load(file));
            Assert.Contains(file, ex.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
