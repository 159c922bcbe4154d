using System.Text;
using Client.Tests.Resources;
using Engine.Mathematics;
using Engine.Scene;
using World.Scripts;
using WorldBuild;

namespace Client.Tests.World;

/// <summary>
/// A world's data files written by the world content tool from a source built in the test, packed into bundles of a
/// headless runtime, with a tile world pointed at them. Files may be replaced by raw bytes to show bad data.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    public const string Dir = "Assets/World/Res/World9/";

    private readonly BundleWorld _bundles;

    public WorldFixture(WorldSource source, params (string Name, string Text)[] replaced)
    {
        var files = new WorldWriter(source).Write();
        foreach (var (name, text) in replaced)
        {
            if (text is null)
            {
                files.Remove(name);
            }
            else
            {
                files[name] = Encoding.Latin1.GetBytes(text);
            }
        }
        var extra = new List<(string, byte[])>();
        foreach (var (name, bytes) in files)
        {
            extra.Add((Dir + "Data/" + name, bytes));
        }
        Files = files;
        _bundles = new BundleWorld(extra.ToArray());
        Object = new SceneObject("World9");
        World = Object.AddComponent<TileWorld>();
        World.worldDir = Dir;
        World.buildingBinder = (tile, building) => Bindings.Add((tile.id, building));
    }

    public SortedDictionary<string, byte[]> Files { get; }

    public SceneObject Object { get; }

    public TileWorld World { get; }

    public List<(int Tile, int Building)> Bindings { get; } = new();

    public Engine.Diagnostics.MemoryLogSink Log => _bundles.Log;

    public Engine.EngineRuntime Runtime => _bundles.Runtime;

    /// <summary>Reads the six tables, as the world does when it is made.</summary>
    public TileWorld Init()
    {
        World.InitConfig();
        World.InitPath();
        return World;
    }

    public DictionaryEx? Load(int x, int y) => World.LoadBlockConfig(new Vector2Int(x, y));

    /// <summary>A world of one route (two segments over four points), two buildings and nothing else.</summary>
    public static WorldSource Small() => new()
    {
        MinPos = [-8, -8, 0],
        MaxPos = [8, 8, 0],
        Strings = { "s0", "s1", "s2", "s3" },
        Buildings =
        {
            new BuildingSource { Id = 0 },
            new BuildingSource { Id = 7, Pos = [1, 2, 3], Capacity = 4, Appear = new AnimSource { Animation = "Anim/up", Effect = "Fx/dust", Time = 1 } },
        },
        Points = { new float[] { 0, 0, 0 }, new float[] { 10, 0, 0 }, new float[] { 10, 5, 0 }, new float[] { 0, 5, 0 } },
        Segments = { new SegmentSource { Length = 10, Points = [0, 1] }, new SegmentSource { Length = 7.5f, Points = [1, 2, 3] } },
        Routes = { new[] { 0, 1 }, new[] { 1 } },
    };

    /// <summary>Tile rows of one kind under one header in block (0, 0).</summary>
    public static WorldSource WithBlock(params GroupSource[] groups)
    {
        var source = Small();
        var block = new BlockSource();
        block.Groups.AddRange(groups);
        source.Blocks.Add(block);
        return source;
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(Object);
        _bundles.Dispose();
    }
}
