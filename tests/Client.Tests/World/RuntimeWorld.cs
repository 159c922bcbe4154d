/*
 * Sets up a complete tile world for tests and takes it down again. The constructor packs the
 * written world data, the prefab templates, one image and one sound into bundles and starts the
 * runtime on them. A test then calls Create, advances time with Step and reads the outcome through
 * Blocks, Root, Camera or Log. Ground supplies a ready-made source map. Dispose must run at the
 * end, because the scene pool is static and outlives the instance.
 */
using System.Numerics;
using System.Text;
using Client.Tests.Resources;
using Engine;
using Engine.Scene;
using World.Scripts;
using World.Scripts.Data;
using WorldBuild;

namespace Client.Tests.World;

/// <summary>
/// A whole tile world in a headless runtime: the world's data files written by the content tool from a source built
/// in the test, with the root, world, tile, building and small tile templates beside them in the bundles, on a
/// 1920 x 1080 screen. <see cref="Create"/> makes the world as a script would.
/// </summary>
internal sealed class RuntimeWorld : IDisposable
{
    /// <summary>
    /// The number is also written out in the World9 paths and template below, so changing it means
    /// changing those as well.
    /// </summary>
    public const int Id = 9;
    public const string Prefabs = "Assets/World/Res/WorldCommon/Prefab/";
    public const string Grass = "Assets/World/Res/WorldCommon/Sprite/Grass.png";
    public const string Nest = Prefabs + "Nest.prefab";
    public const string Shop = Prefabs + "Shop.prefab";
    public const string Walker = Prefabs + "Walker.prefab";
    public const string Figure = Prefabs + "Figure.prefab";
    public const string Fence = Prefabs + "Fence.prefab";
    public const string Lamp = Prefabs + "Lamp.prefab";
    public const string Sound = Prefabs + "Sound.prefab";
    public const string Flag = Prefabs + "Flag.prefab";
    public const string Drip = "Assets/World/Res/WorldCommon/Sound/Drip.wav";

    /// <summary>
    /// Templates are prefab files as JSON. A "ref" value matches the name of an object in the same
    /// template, so renaming a child means changing its refs too. Nest and Flag deliberately carry
    /// object names that differ from their file names.
    /// </summary>
    private static readonly (string Path, string Json)[] Templates =
    [
        (Prefabs + "WorldRoot.prefab", """
            { "name": "WorldRoot", "components": [ { "type": "World.Scripts.TileWorldRoot", "fields": { "camera": { "ref": "Camera" } } } ],
              "children": [ { "name": "Camera", "active": false, "transform": { "position": [0, 0, -10] },
                "components": [ { "type": "Engine.Rendering.Camera", "fields": { "orthographicSize": 5 } },
                                { "type": "World.Scripts.CameraController", "fields": { "_camera": { "ref": "Camera" } } } ] } ] }
            """),
        (Prefabs + "Tile.prefab", """{ "name": "Tile", "components": [ { "type": "Engine.Rendering.SpriteRenderer" } ] }"""),
        (Prefabs + "Building.prefab", """
            { "name": "Building", "components": [ { "type": "World.Scripts.Controllers.BuildingController", "fields": { "rootNode": { "ref": "Root" }, "widgetNode": { "ref": "Widget" } } } ],
              "children": [ { "name": "Root" }, { "name": "Widget" } ] }
            """),
        ("Assets/World/Res/World9/Basic/World9.prefab", """
            { "name": "World9", "components": [ { "type": "World.Scripts.TileWorld", "fields": { "spriteColors": ["#FFFFFFFF", "#808080FF", "#FF0000FF"],
                "spriteMaterials": [ { "asset": "Assets/Res/Look/plain.mat" }, { "asset": "Assets/Res/Look/plain.mat" } ] } } ],
              "children": [ { "name": "Tiles" }, { "name": "Widgets", "children": [ { "name": "Root" } ] } ] }
            """),
        (Nest, """{ "name": "Nest_x" }"""),
        (Lamp, """{ "name": "Lamp" }"""),
        (Shop, """{ "name": "Shop", "components": [ { "type": "World.Scripts.Controllers.ExtensionController", "fields": { "type": "shop" } } ] }"""),
        (Walker, """{ "name": "Walker", "components": [ { "type": "World.Scripts.Controllers.RoleController" } ] }"""),
        (Figure, """{ "name": "Figure", "components": [ { "type": "World.Scripts.Controllers.RoleController" } ] }"""),
        (Fence, """
            { "name": "Fence", "components": [ { "type": "Engine.Physics.BoxCollider2D" }, { "type": "World.Scripts.Controllers.BoxColliderController" } ] }
            """),
        (Flag, """{ "name": "Flag_template" }"""),
        (Prefabs + "Energy.prefab", """{ "name": "Energy" }"""),
        (Sound, """{ "name": "Sound", "components": [ { "type": "World.Scripts.Controllers.AudioController" }, { "type": "Engine.Audio.AudioSource" } ] }"""),
    ];

    /// <summary>
    /// Owns the runtime and the log that the properties below pass on, so both end with Dispose.
    /// </summary>
    private readonly BundleWorld _bundles;

    public RuntimeWorld(WorldSource source, params string[] removed)
    {
        // Empties the static pool first, so objects pooled by an earlier test cannot turn up in
        // this world.
        CommonScenePool.ClearAll();
        var extra = new List<(string, byte[])>();
        foreach (var (name, bytes) in new WorldWriter(source).Write())
        {
            // A name in removed is compared with the writer's bare file name, without the folder.
            // Such a file is left out of the bundles, which lets a test load a world with missing
            // data.
            if (Array.IndexOf(removed, name) < 0)
            {
                extra.Add(("Assets/World/Res/World9/Data/" + name, bytes));
            }
        }
        foreach (var (path, json) in Templates)
        {
            extra.Add((path, Encoding.UTF8.GetBytes(json)));
        }
        extra.Add((Grass, BundleWorld.Png));
        extra.Add((Drip, Wave()));
        // The files go in as one finished array, so everything must have been added to the list
        // before this line.
        _bundles = new BundleWorld(extra.ToArray());
        // Set before Create, so the world finds this screen size from the start.
        Runtime.Screen.SetSize(1920, 1080);
    }

    public EngineRuntime Runtime => _bundles.Runtime;

    public Engine.Diagnostics.MemoryLogSink Log => _bundles.Log;

    /// <summary>
    /// Null until Create succeeds. Blocks needs it set, while Dispose copes with null.
    /// </summary>
    public TileWorld? World { get; private set; }

    /// <summary>
    /// Read from the static root on each access, not kept here, so it belongs to whichever world
    /// root is current.
    /// </summary>
    public TileWorldRoot Root => TileWorldRoot.WorldRoot;

    public Engine.Rendering.Camera Camera => Root.camera!;

    public TileWorld Create()
    {
        // Create returns null on failure, so the log lines go into the exception to show the
        // reason in the test result.
        World = TileWorld.Create(Id) ?? throw new InvalidOperationException("the world was not made: " + string.Join("; ", Log.Lines.Select(l => l.Message)));
        return World;
    }

    /// <summary>A tenth of a second of silence: 16-bit mono PCM at 8000 samples a second.</summary>
    private static byte[] Wave()
    {
        // 8000 samples x 2 bytes x 0.1 s = 1600 bytes, and a new array is already zero, which is
        // silence in 16-bit PCM.
        var data = new byte[1600];
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The u8 literals write bare bytes. A plain string would get a length prefix from
        // BinaryWriter and spoil the header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data chunk's header make 36, plus the samples.
        w.Write(36 + data.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        // Bytes per second: 8000 samples x 1 channel x 2 bytes. The next two fields are the bytes
        // per sample frame and the bits per sample, and all of them must agree.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = 1f / 60f, int frames = 1)
    {
        // Time advances in separate frames: Step(0.5f, 3) runs three updates of half a second, not
        // one of 1.5.
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(dt);
        }
    }

    /// <summary>The loaded blocks, sorted, as "x,y".</summary>
    public string[] Blocks()
    {
        var list = new List<string>();
        foreach (var key in World!.tileDicts.Keys)
        {
            list.Add(key.x + "," + key.y);
        }
        // Dictionary order is not guaranteed, hence the sort. It compares text, not numbers, so
        // "-1,0" comes before "-2,0" and expected lists must be written in that order.
        list.Sort(StringComparer.Ordinal);
        return list.ToArray();
    }

    /// <summary>A map over blocks -5..4 in x and y (bounds -20..19.9), one ground tile of building 0 in each block.</summary>
    public static WorldSource Ground()
    {
        // Blocks are 4 units wide, so -5 to 4 covers -20 up to 20. The maximum stays at 19.9
        // because 20 would already belong to block 5. Building 0 is declared because the groups
        // below refer to it.
        var source = new WorldSource
        {
            MinPos = [-20, -20, 0],
            MaxPos = [19.9f, 19.9f, 0],
            Buildings = { new BuildingSource { Id = 0 } },
        };
        // Ten by ten gives 100 blocks. The tile sits at the block's centre: block -5 has it at -5
        // x 4 + 2 = -18, block 4 at 18.
        for (int x = -5; x <= 4; x++)
        {
            for (int y = -5; y <= 4; y++)
            {
                var block = new BlockSource { X = x, Y = y };
                block.Groups.Add(new GroupSource
                {
                    Kind = TileType.Item,
                    Building = 0,
                    Tiles = { new TileSource { Id = 1, Pos = [x * 4 + 2, y * 4 + 2, 450], Path = Grass } },
                });
                source.Blocks.Add(block);
            }
        }
        return source;
    }

    public void Dispose()
    {
        // A test may never have made a world, or may have destroyed it already, so both cases are
        // checked before clearing.
        if (World is not null && World.IsAlive)
        {
            World.Clear();
        }
        CommonScenePool.ClearAll();
        // Comes last, since clearing the world and the pool still works on objects of the runtime
        // that ends here.
        _bundles.Dispose();
    }
}
