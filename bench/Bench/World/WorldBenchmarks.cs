/*
 * Builds a small world in memory, writes it as a signed bundle into a temporary folder and loads
 * it through the engine's asset path, so the measured code reads data the way a running world
 * does. Setup leaves behind the raw block bytes, the opened world and the list of walkers, and the
 * benchmarks only work on these. The two categories are independent, each with its own baseline:
 * the block pair shares the bytes of block (0, 0), the walker pair shares the route and the clock.
 * Cleanup disposes the runtime and then removes the folder.
 */
using System.Numerics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BundleBuild;
using Engine;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Mathematics;
using Engine.Scene;
using World.Scripts;
using WorldBuild;

namespace Bench.World;

/// <summary>
/// Reading a block of 200 tiles of every kind into pooled records, against the table reader alone splitting the
/// same bytes (the floor); and a frame of 1000 walkers, against the 1000 curve points they place (the floor).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WorldBenchmarks
{
    private const string Dir = "Assets/World/Res/World1/";

    private string _root = "";
    private EngineRuntime? _runtime;
    private TileWorld? _world;
    private byte[] _block = [];
    private readonly List<Mover> _movers = new();
    /// <summary>
    /// Shared clock in seconds, advanced by 0.016 per call and not reset, so successive calls
    /// measure different positions along the route.
    /// </summary>
    private float _time;
    private Vector3 _sink;

    [GlobalSetup]
    public void Setup()
    {
        var source = new WorldSource
        {
            MaxPos = [16, 16, 0],
            Points = { new float[] { 0, 0, 0 }, new float[] { 4, 2, 0 }, new float[] { 8, 0, 0 } },
            Segments = { new SegmentSource { Points = [0, 1, 2] } },
            Routes = { new[] { 0 } },
        };
        var block = new BlockSource();
        var kinds = new[] { TileType.Tile, TileType.Item, TileType.Nested, TileType.Role, TileType.RoleMove, TileType.Collider, TileType.Audio, TileType.SpineMove };
        // Runs on across the groups, so the 8 × 25 tiles get the distinct ids 1 to 200: the third
        // kind's tile at i = 4 has id 2 × 25 + 4 + 1 = 55 and row 55 % 7 = 6.
        int id = 1;
        foreach (var kind in kinds)
        {
            var group = new GroupSource { Kind = kind, Z = 450, CellSize = [1, 0.5f], Building = 1 };
            for (int i = 0; i < 25; i++, id++)
            {
                group.Tiles.Add(new TileSource { Id = id, Col = i, Row = id % 7, Pos = [i * 0.1f, 1.5f, 449], Building = 1, Path = "Assets/World/Res/WorldCommon/Prefab/T" + (i % 5) + ".prefab", Animation = "idle_1", EndIdle = "idle_3", Skin = "    1    2    3", Param = "0.00,0.50,1.00,1.00", Clip = "a.ogg" });
            }
            block.Groups.Add(group);
        }
        source.Blocks.Add(block);
        var files = new WorldWriter(source).Write();
        _block = files["Block0_0.bytes"];

        _root = Directory.CreateTempSubdirectory("bench-world-").FullName;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var builder = new BundleBuilder(1);
        foreach (var (name, bytes) in files)
        {
            // The prefix must agree with the worldDir set below, as both are built from Dir.
            builder.Add(Dir + "Data/" + name, bytes, typeof(TextAsset));
        }
        builder.Write(Path.Combine(_root, "Bundles"), key);
        _runtime = new EngineRuntime();
        _runtime.App.BaseDirectory = _root;
        _runtime.App.PersistentDataPath = Path.Combine(_root, "data");
        // The manifest is signed with a key made for this run, so its public half has to be set
        // before the world loads anything.
        AssetBundleManager.Of(_runtime).PublicKey = ManifestKeys.ExportPublicKey(key);
        _world = new SceneObject("world").AddComponent<TileWorld>();
        _world.worldDir = Dir;
        // reading alone: the records are not joined to building records here
        _world.buildingBinder = static (_, _) => { };
        _world.InitConfig();
        _world.InitPath();
        // One unmeasured pass, so the pools already hold a block's worth of records when measuring
        // starts.
        ReadBlock();

        for (int i = 0; i < 1000; i++)
        {
            // Start times are spread 0.01 s apart, from 0 down to -9.99, so the walkers are at
            // different points of the route.
            var mover = new Mover { trans = new SceneObject("walker").Transform, startTime = -i * 0.01f };
            mover.SetData(new MoverData { route = _world.routes[0], speed = 1.5f, idleTime = 1, moveType = (int)Mover.MoveType.PingPangLoop, startIdle = "idle_1", endIdle = "idle_3" });
            mover.SetActive(true);
            _movers.Add(mover);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Block")]
    public int SplitBlockTable()
    {
        TileWorld.TempRawConfig.Init(_block);
        int n = TileWorld.TempRawConfig.Length;
        // The table is static and shared, so the length is read before it is cleared.
        TileWorld.TempRawConfig.Clear();
        return n;
    }

    /// <summary>Reads the block and gives everything back, as unloading it would.</summary>
    [Benchmark, BenchmarkCategory("Block")]
    public int ReadBlock()
    {
        var index = new Vector2Int(0, 0);
        var dict = _world!.LoadBlockConfig(index)!;
        int n = dict.Count;
        foreach (var tile in dict.Values)
        {
            if (tile is TileWorld.MotionTile m)
            {
                // The mover data goes back to its own pool and is detached first; otherwise the
                // recycled tile would still point at a record that another tile may take.
                if (m.moverData is not null)
                {
                    TileWorld.MoverDataPool.Recycle(m.moverData);
                    m.moverData = null;
                }
                TileWorld.MotionTilePool.Recycle(m);
            }
            else
            {
                TileWorld.TilePool.Recycle(tile);
            }
        }
        // The world must not keep an entry for a dictionary that is about to return to the pool,
        // and the next call loads the same index again.
        _world.tileDicts.Remove(index);
        // Emptied after the count is taken and before pooling, so the next user does not find
        // recycled records in it.
        dict.Clear();
        TileWorld.TileDictPoolArray.Recycle(dict.mark, dict);
        return n;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Movers")]
    public Vector3 CurvePointsOfAFrame()
    {
        _time += 0.016f;
        var points = _world!.routes[0].segments[0].points;
        var sum = Vector3.Zero;
        for (int i = 0; i < _movers.Count; i++)
        {
            // Uses the same 0.01 s spacing as the walkers, wrapped into one pass of the curve: at
            // _time = 0.016, i = 250 gives 2.516 % 1 = 0.516.
            sum += TileWorldUtil.GetBezierPoint(points, (_time + i * 0.01f) % 1f);
        }
        _sink = sum;
        return sum;
    }

    [Benchmark, BenchmarkCategory("Movers")]
    public void MoversOfAFrame()
    {
        _time += 0.016f;
        // The route's control points span x 0 to 8 and y 0 to 2, well within these bounds on both
        // axes.
        var min = new Vector3(-100, -100, 0);
        var max = new Vector3(100, 100, 0);
        for (int i = 0; i < _movers.Count; i++)
        {
            _movers[i].Update(_time, min, max);
        }
    }
}
