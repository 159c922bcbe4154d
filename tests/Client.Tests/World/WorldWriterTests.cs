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
        Assert.Equal((-8f, 8f), (w.worldMinPos.X, w.worldMaxPos.Y));
        Assert.Equal(w.stringTable.Count, w.worldValueDict["StringCount"]);
        Assert.Equal(3, w.buildingInfoDict.Count);
        Assert.Equal("", w.buildingInfoDict[1].disappearAnimInfo!.animation);
        Assert.Null(w.buildingInfoDict[0].appearAnimInfo);
        // the curve's length is measured: the path from (-3, -1) over the top to (3, -1) is longer than its chord
        Assert.InRange(w.segments[0].length, 6.5f, 9f);
        Assert.Equal(w.segments[0].length + 2, w.routes[0].length, 3);
        int tiles = 0;
        foreach (var block in source.Blocks)
        {
            var dict = f.Load(block.X, block.Y)!;
            Assert.Equal(block.Groups.Sum(g => g.Tiles.Count), dict.Count);
            tiles += dict.Count;
        }
        Assert.Equal(tiles, f.Bindings.Count);
        Assert.Equal(w.buildingInfoDict[1].capacity, f.Bindings.Count(b => b.Building == 1));
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void The_content_build_ships_the_sample_world_in_the_bundles()
    {
        string data = Directory.CreateTempSubdirectory("shipped-world-").FullName;
        try
        {
            using var runtime = new Engine.EngineRuntime();
            runtime.App.BaseDirectory = AppContext.BaseDirectory;
            runtime.App.PersistentDataPath = data;
            var world = new Engine.Scene.SceneObject("World1").AddComponent<TileWorld>();
            world.worldDir = "Assets/World/Res/World1/";
            world.InitConfig();
            world.InitPath();
            Assert.Equal(3, world.buildingInfoDict.Count);
            Assert.Equal(9, world.LoadBlockConfig(new Vector2Int(0, 0))!.Count);
            Assert.Equal(2, world.LoadBlockConfig(new Vector2Int(-1, -1))!.Count);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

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
        var ex = Assert.Throws<InvalidDataException>(() => new WorldWriter(source).Write());
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_bad_source_file_names_itself()
    {
        string file = Path.Combine(Path.GetTempPath(), "world-" + Guid.NewGuid().ToString("N") + ".json");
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
