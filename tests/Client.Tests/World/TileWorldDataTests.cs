/*
 * Feeds written table and block files to the TileWorld loader and checks the records that come
 * out. WorldFixture turns a source into files, and named files can be replaced by raw text, which
 * is how malformed input gets in. Init reads the world tables and must come before Load, which
 * reads one block, returns its dictionary, or null if the block is already loaded, and notes each
 * tile's building in f.Bindings. A bad world table makes Init throw, whereas a bad block is logged
 * and registered empty. The record pools and TempRawConfig are static, so they outlive a single
 * fixture.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using World.Scripts;
using WorldBuild;

namespace Client.Tests.World;

public class TileWorldDataTests
{
    /// <summary>
    /// The file behind block (0, 0), replaced by tests that write the block's text by hand.
    /// </summary>
    private const string Block00 = "Block0_0.bytes";

    /// <summary>
    /// Formats with the invariant culture, so that the expected strings match on a machine with a
    /// decimal comma, and drops trailing zeros: 0.50 prints as 0.5.
    /// </summary>
    private static string F(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.##},{1:0.##},{2:0.##})", v.X, v.Y, v.Z);

    /// <summary>The fields a tile row sets, by its kind, with the building it was bound to.</summary>
    private static string Describe(TileWorld.Tile t, int building)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"{t.type} #{t.id} b{building} {t.path}");
        // Rows of the moving kinds name a route in place of a position, so pos is left out for
        // them.
        if (t.type is not (TileType.NestedMove or TileType.SpineMove or TileType.RoleMove or TileType.ExtensionMove))
        {
            s.Append(" at ").Append(F(t.pos));
        }
        s.Append(" x").Append(F(t.scale));
        if (t.type is TileType.Extension or TileType.Collider or TileType.ExtensionMove)
        {
            s.Append(" param=").Append(t.param);
        }
        if (t.type == TileType.Audio)
        {
            s.Append(CultureInfo.InvariantCulture, $" n={t.numParam}");
        }
        // Audio is on this list too, since it is a motion record that keeps its clip name in the
        // animation field.
        if (t is TileWorld.MotionTile m)
        {
            if (t.type is TileType.Spine or TileType.Role or TileType.SpineMove or TileType.RoleMove or TileType.Audio)
            {
                s.Append(" anim=").Append(m.animation);
            }
            if (t.type is TileType.Role or TileType.RoleMove)
            {
                // The skin is a fixed array of 40 characters filled up with blanks. Only the end
                // is trimmed, because leading blanks belong to the skin: "    1    2" must stay as
                // it is.
                s.Append(" skin=[").Append(new string(m.skin).TrimEnd()).Append(']');
            }
            // Standing kinds have no walk settings. For walkers, "unset" stands for null, so that
            // a missing idle name shows up differently from an empty one.
            if (m.moverData is { } d)
            {
                s.Append(CultureInfo.InvariantCulture, $" walk len={d.route!.length} v={d.speed} type={d.moveType} idle={d.idleTime} {d.startIdle ?? "unset"}/{d.endIdle ?? "unset"}");
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// Makes a group of a single tile, so that each case yields exactly one record. The defaults
    /// are neutral: cells of 1 x 1 at the origin, a scale of 1 and building 0.
    /// </summary>
    private static GroupSource Group(TileType kind, TileSource tile, float z = 0, float[]? cell = null, float[]? origin = null, int building = 0, float[]? scale = null) => new()
    {
        Kind = kind,
        Z = z,
        CellSize = cell ?? [1, 1],
        Origin = origin ?? [0, 0],
        Building = building,
        Scale = scale ?? [1, 1],
        Tiles = { tile },
    };

    /// <summary>
    /// Both grid cases fit x = origin + (col - row) * width / 2 and y = origin + (col + row + 1) *
    /// height / 2: 10 + (2 - 3) * 2 / 2 = 9 and 20 + 6 / 2 = 23, while cell (0, 0) of 1 x 1 gives
    /// (0, 0.5). The walks of 17.5 and 7.5 are the lengths of routes 0 and 1. The walking role
    /// names no start idle and gets its animation idle_1 there; other walkers keep both names
    /// unset. The audio group's scale of 9 must not show in the result.
    /// </summary>
    public static TheoryData<GroupSource, string> Rows => new()
    {
        // the grid position: cell (2, 3) of 2 x 1 cells from the origin (10, 20), z from the header
        { Group(TileType.Tile, new TileSource { Id = 1, Col = 2, Row = 3, Path = "grass" }, z: 450, cell: [2, 1], origin: [10, 20], building: 7), "Tile #1 b7 grass at (9,23,450) x(1,1,1)" },
        { Group(TileType.TilePrefab, new TileSource { Id = 2, Col = 0, Row = 0, Path = "pre" }, z: 3, building: 0), "TilePrefab #2 b0 pre at (0,0.5,3) x(1,1,1)" },
        { Group(TileType.Item, new TileSource { Id = 3, Pos = [1, 2, 3], Path = "item" }, building: 7, scale: [0.5f, 2]), "Item #3 b7 item at (1,2,3) x(0.5,2,1)" },
        { Group(TileType.Nested, new TileSource { Id = 4, Pos = [1, 2, 3], Building = 7, Path = "nest" }, scale: [2, 2]), "Nested #4 b7 nest at (1,2,3) x(2,2,1)" },
        { Group(TileType.Extension, new TileSource { Id = 5, Pos = [1, 2, 3], Building = 7, Path = "ext", Param = "shop" }), "Extension #5 b7 ext at (1,2,3) x(1,1,1) param=shop" },
        { Group(TileType.Collider, new TileSource { Id = 6, Pos = [1, 2, 3], Building = 7, Path = "box", Param = "0,0,1,1" }), "Collider #6 b7 box at (1,2,3) x(1,1,1) param=0,0,1,1" },
        { Group(TileType.Prefab, new TileSource { Id = 7, Pos = [-1, -2, 3], Building = 7, Path = "pf" }), "Prefab #7 b7 pf at (-1,-2,3) x(1,1,1)" },
        { Group(TileType.Spine, new TileSource { Id = 8, Pos = [1, 2, 3], Building = 7, Path = "sp", Animation = "spin" }), "Spine #8 b7 sp at (1,2,3) x(1,1,1) anim=spin" },
        { Group(TileType.Role, new TileSource { Id = 9, Pos = [1, 2, 3], Building = 7, Path = "man", Animation = "idle_1", Skin = "    1    2" }), "Role #9 b7 man at (1,2,3) x(1,1,1) anim=idle_1 skin=[    1    2]" },
        { Group(TileType.NestedMove, new TileSource { Id = 10, Route = 0, Speed = 2, MoveType = 3, IdleTime = 1, Building = 7, Path = "cart" }), "NestedMove #10 b7 cart x(1,1,1) walk len=17.5 v=2 type=3 idle=1 unset/unset" },
        { Group(TileType.SpineMove, new TileSource { Id = 11, Route = 1, Speed = 1, MoveType = 2, Building = 7, Path = "bird", Animation = "fly" }), "SpineMove #11 b7 bird x(1,1,1) anim=fly walk len=7.5 v=1 type=2 idle=0 unset/unset" },
        { Group(TileType.RoleMove, new TileSource { Id = 12, Route = 0, Speed = 1.5f, MoveType = 7, IdleTime = 2, Building = 7, Path = "man", Animation = "idle_1", EndIdle = "idle_3", Skin = "  abc" }), "RoleMove #12 b7 man x(1,1,1) anim=idle_1 skin=[  abc] walk len=17.5 v=1.5 type=7 idle=2 idle_1/idle_3" },
        { Group(TileType.ExtensionMove, new TileSource { Id = 13, Route = 1, Speed = 1, Building = 7, Path = "boat", Param = "ferry" }), "ExtensionMove #13 b7 boat x(1,1,1) param=ferry walk len=7.5 v=1 type=0 idle=0 unset/unset" },
        // audio keeps volume and distances in its scale, and takes its depth from the camera
        { Group(TileType.Audio, new TileSource { Id = 14, Pos = [1, 2], Building = 7, Path = "snd", Clip = "fountain.ogg", Volume = 0.5f, MinDistance = 1, MaxDistance = 6, NumParam = 3 }, scale: [9, 9]), "Audio #14 b7 snd at (1,2,-10) x(0.5,1,6) n=3 anim=fountain.ogg" },
    };

    [Theory, MemberData(nameof(Rows))]
    public void Each_row_kind_fills_its_record(GroupSource group, string expected)
    {
        using var f = new WorldFixture(WorldFixture.WithBlock(group));
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Only the audio case needs this camera: its row has no z, so the expected depth of -10
        // comes from here. It has to be in place before the block is loaded.
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        f.World.camera = camera;
        f.Init();
        var dict = f.Load(0, 0)!;
        var tile = Assert.Single(dict.Values);
        // The range covers the four moving kinds and depends on their being next to each other in
        // the enum, from NestedMove to ExtensionMove.
        bool motion = group.Kind is TileType.Spine or TileType.Role or TileType.Audio or (>= TileType.NestedMove and <= TileType.ExtensionMove);
        Assert.Equal(motion, tile is TileWorld.MotionTile);
        // Taking the single entry of Bindings also checks that the tile was bound once and not
        // more.
        Assert.Equal(expected, Describe(tile, Assert.Single(f.Bindings).Building));
    }

    [Fact]
    public void Header_state_carries_over_from_one_header_to_the_next()
    {
        // kind 2 sets the scale and building 7; the kind 0 header after it keeps that scale and names its own building
        const string block = "3\n#\t2\t0.5\t0.5\t7\n1\t1\t2\t3\t0\n#\t0\t450\t1\t1\t0\t0\t4\n2\t0\t0\t1\n#\t3\t2\t3\n3\t0\t0\t0\t9\t2\n";
        // The third header, of kind 3, replaces the scale with (2, 3) but names no building, so
        // tile 3 takes building 9 from its own row. Tile 2 has no scale of its own and must still
        // show the 0.5 of the first header. Its cell (0, 0) gives (0, 0.5) and its depth 450 comes
        // from the header.
        using var f = new WorldFixture(WorldFixture.Small(), (Block00, block));
        f.Init();
        var dict = f.Load(0, 0)!;
        Assert.Equal("(0.5,0.5,1)", F(dict[1].scale));
        Assert.Equal("(0.5,0.5,1)", F(dict[2].scale));
        Assert.Equal("(0,0.5,450)", F(dict[2].pos));
        Assert.Equal("(2,3,1)", F(dict[3].scale));
        Assert.Equal([(1, 7), (2, 4), (3, 9)], f.Bindings);
    }

    [Fact]
    public void An_audio_row_after_a_streaming_pass_takes_the_passes_depth()
    {
        var source = WorldFixture.WithBlock(Group(TileType.Audio, new TileSource { Id = 1, Pos = [1, 2] }));
        using var f = new WorldFixture(source);
        // Here no camera is assigned and the depth must come from lastCameraPos, which is set
        // before the block is read.
        f.World.lastCameraPos = new Vector3(0, 0, -7);
        f.Init();
        Assert.Equal(-7f, f.Load(0, 0)![1].pos.Z);
    }

    /// <summary>
    /// The weight is the count line plus BLOCK_TILE_ADDITIONAL, which is 10 here: 115 + 10 = 125
    /// just fits the first class, 200 + 10 = 210 moves up to 230, and 600 + 10 = 610 is held at the
    /// largest class, 515.
    /// </summary>
    public static TheoryData<int, int> SizeClasses => new()
    {
        { 0, 125 },     // weight 10: the smallest class
        { 115, 125 },   // weight 125 fits the first class exactly
        { 200, 230 },
        { 600, 515 },   // above the largest class: the largest
    };

    [Theory, MemberData(nameof(SizeClasses))]
    public void The_tile_count_line_chooses_the_dictionary_size_class(int count, int size)
    {
        // The block is only its count line. The count picks the size class but makes no tiles, so
        // the dictionary is empty whatever it says.
        using var f = new WorldFixture(WorldFixture.Small(), (Block00, count.ToString(CultureInfo.InvariantCulture) + "\n"));
        f.Init();
        var dict = f.Load(0, 0)!;
        Assert.Equal(count + TileWorld.BLOCK_TILE_ADDITIONAL, dict.mark);
        Assert.Empty(dict);
        // EnsureCapacity(0) reports the capacity without growing it. A Dictionary rounds the
        // requested size up to a prime, hence the margin of 16.
        int capacity = dict.EnsureCapacity(0);
        Assert.InRange(capacity, size, size + 16);
    }

    [Fact]
    public void A_block_without_a_file_is_an_empty_loaded_block_and_a_loaded_block_is_not_read_again()
    {
        using var f = new WorldFixture(WorldFixture.Small());
        f.Init();
        // No block (3, -1) is in the source, so there is no file. The world still registers a
        // dictionary for it, which is what makes the second load return null.
        var empty = f.Load(3, -1)!;
        Assert.Empty(empty);
        Assert.Equal(TileWorld.BLOCK_TILE_ADDITIONAL, empty.mark);
        Assert.Same(empty, f.World.tileDicts[new Vector2Int(3, -1)]);

        // the shared reader holds a sentinel table: a second load must not touch it
        TileWorld.TempRawConfig.Init("sentinel\n"u8);
        Assert.Null(f.Load(3, -1));
        Assert.Equal(1, TileWorld.TempRawConfig.Length);
        TileWorld.TempRawConfig.Clear();
    }

    [Fact]
    public void Block_files_are_named_by_signed_block_index()
    {
        var source = WorldFixture.Small();
        source.Blocks.Add(new BlockSource { X = -3, Y = 0, Groups = { Group(TileType.Item, new TileSource { Id = 5, Path = "s1" }) } });
        using var f = new WorldFixture(source);
        // The minus sign goes straight into the name, so x = -3 and y = 0 give Block-3_0.
        Assert.Contains("Block-3_0.bytes", f.Files.Keys);
        f.Init();
        Assert.Equal("s1", f.Load(-3, 0)![5].path);
    }

    [Fact]
    public void A_reused_motion_record_gets_blanks_after_its_new_skin_and_no_stale_idle_names()
    {
        // The spare records are filled with leftovers that must not survive reuse: 40 letters of
        // skin and two idle names.
        var old = new TileWorld.MotionTile();
        old.SetSkin(new string('Z', 40));
        var oldData = new MoverData { startIdle = "sit", endIdle = "sleep" };
        TileWorld.MotionTilePool.Recycle(old);
        TileWorld.MoverDataPool.Recycle(oldData);
        // the role row takes the spare record first, the walker the spare walk settings
        var source = WorldFixture.WithBlock(Group(TileType.Role, new TileSource { Id = 2, Skin = "  1" }));
        // This group must come after the role. Both kinds take a motion record from the pool, and
        // the role has to be the one that gets the old record, as the check for the same object
        // requires.
        source.Blocks[0].Groups.Add(Group(TileType.SpineMove, new TileSource { Id = 1, Animation = "fly" }));
        using var f = new WorldFixture(source);
        f.Init();
        var dict = f.Load(0, 0)!;
        var walker = (TileWorld.MotionTile)dict[1];
        // A SpineMove row carries no idle names, so the loader itself must clear "sit" and "sleep"
        // from the reused settings.
        Assert.Same(oldData, walker.moverData);
        Assert.Null(walker.moverData!.startIdle);
        Assert.Null(walker.moverData.endIdle);
        var role = (TileWorld.MotionTile)dict[2];
        Assert.Same(old, role);
        // The new skin is 3 characters long and the other 37 must be blanks, with no Z left over.
        // A record made afresh starts out as 40 blanks.
        Assert.Equal("  1" + new string(' ', 37), new string(role.skin));
        Assert.Equal(new string(' ', 40), new string(new TileWorld.MotionTile().skin));
    }

    [Fact]
    public void World_table_gives_bounds_and_named_values_and_the_last_repeat_wins()
    {
        // Level comes twice and the later 4 replaces the 3. StringCount is kept among the named
        // values as well as being used to size the string table.
        using var f = new WorldFixture(WorldFixture.Small(), ("World.bytes", "MinPos\t-4\t-2.5\t0\nMaxPos\t12\t8\t1\nStringCount\t6\nLevel\t3\nLevel\t4\n"));
        f.Init();
        Assert.Equal("(-4,-2.5,0)", F(f.World.worldMinPos));
        Assert.Equal("(12,8,1)", F(f.World.worldMaxPos));
        Assert.Equal(4, f.World.worldValueDict["Level"]);
        Assert.Equal(6, f.World.worldValueDict["StringCount"]);
    }

    public static TheoryData<string, string[]> Strings => new()
    {
        { "a\r\nb\n", ["a", "b"] },             // CR is skipped
        { "a\n\nc\nlast", ["a", "", "c"] },      // an empty line is a string; bytes after the last LF are dropped
        { "x\ry\n\u00e9\u00ff\n", ["xy", "\u00e9\u00ff"] }, // CR anywhere; one byte is one character
        { "", [] },
    };

    [Theory, MemberData(nameof(Strings))]
    public void String_table_is_one_string_per_line_of_bytes(string text, string[] expected)
    {
        // Building rows refer to strings by index, and an index without a string makes Init fail.
        // The building table is therefore emptied, so that the short string tables of these cases
        // can load.
        using var f = new WorldFixture(WorldFixture.Small(), ("String.bytes", text), ("Building.bytes", ""));
        f.Init();
        Assert.Equal(expected, f.World.stringTable);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void A_string_count_from_the_file_only_sizes_the_table_within_bounds(int count)
    {
        // The count is just a hint for the list's capacity. Used as it stands, -5 would be refused
        // by the list and int.MaxValue would ask for a huge allocation. Both cases must still read
        // the 6 strings and keep the capacity between 6 and MaxStringCapacity.
        using var f = new WorldFixture(WorldFixture.Small(),
            ("World.bytes", "MinPos\t0\t0\t0\nMaxPos\t1\t1\t0\nStringCount\t" + count.ToString(CultureInfo.InvariantCulture) + "\n"));
        f.Init();
        Assert.Equal(6, f.World.stringTable.Count);
        Assert.InRange(f.World.stringTable.Capacity, 6, TileWorld.MaxStringCapacity);
    }

    [Fact]
    public void Building_rows_make_effects_only_for_times_of_zero_or_more()
    {
        // strings: s0..s3; row 1: appear time -1 despite indices, disappear time 0 with animation -1 and effect 2
        const string buildings = "1\t1\t2\t3\t5\t0\t1\t-1\t-1\t2\t0\n2\t0\t0\t0\t1\t3\t-1\t0.5\t0\t0\t-1\n2\t9\t9\t9\t9\t0\t0\t0\t0\t0\t-1\n";
        // A row is the id, x, y, z and capacity, then animation, effect and time for appearing and
        // the same three for disappearing. In row 1 the appear time of -1 drops the whole effect
        // although strings 0 and 1 are named. Its disappear time of 0 counts as present, with
        // animation -1 read as an empty string and effect 2 as s2.
        using var f = new WorldFixture(WorldFixture.Small(), ("Building.bytes", buildings));
        f.Init();
        var one = f.World.buildingInfoDict[1];
        Assert.Null(one.appearAnimInfo);
        Assert.Equal(("", "s2", 0f), (one.disappearAnimInfo!.animation, one.disappearAnimInfo.effect, one.disappearAnimInfo.time));
        // The row has no cell for a name; the name is the id as text.
        Assert.Equal(("1", 5, "(1,2,3)"), (one.name, one.capacity, F(one.pos)));
        // a repeated id replaces the earlier row
        var two = f.World.buildingInfoDict[2];
        Assert.Equal("(9,9,9)", F(two.pos));
        Assert.Equal(("s0", "s0", 0f), (two.appearAnimInfo!.animation, two.appearAnimInfo.effect, two.appearAnimInfo.time));
        Assert.Null(two.disappearAnimInfo);
    }

    [Fact]
    public void Routes_share_segments_and_points_and_sum_the_stored_lengths()
    {
        using var f = new WorldFixture(WorldFixture.Small());
        var w = f.Init();
        Assert.Equal(4, w.points.Count);
        // These compare references, not values: point 1 is one object that ends segment 0 and
        // begins segment 1, and segment 1 is one object in both routes. A loader that copied them
        // would fail here.
        Assert.Same(w.points[1], w.segments[0].points[1]);
        Assert.Same(w.points[1], w.segments[1].points[0]);
        Assert.Same(w.segments[1], w.routes[0].segments[1]);
        Assert.Same(w.segments[1], w.routes[1].segments[0]);
        // stored, not measured: segment 1 runs 5 + 10 units through its points
        Assert.Equal(7.5f, w.segments[1].length);
        // Route 0 adds the stored lengths of its two segments. Segment 1 gives 7.5 of the 17.5,
        // which leaves 10 for segment 0.
        Assert.Equal(17.5f, w.routes[0].length);
    }

    /// <summary>
    /// A line holds at most 12 cells, which sets the limits. A segment row is a length, a count and
    /// its points, so 3 points need 5 cells and more than 10 cannot fit. A route row is a count and
    /// its segments, so 2 segments need 3 cells and more than 11 cannot fit. An index equal to the
    /// table's size is already out of range: point 4 of 4, segment 2 of 2. The null text in the
    /// last case makes the file missing altogether.
    /// </summary>
    public static TheoryData<string, string, string> BadTables => new()
    {
        { "Building.bytes", "1\t0\t0\t0\t1\t-1\t-1\t-1\t-1\t-1\n", "Building.bytes line 1: a building row needs 11 cells, the line has 10" },
        { "Building.bytes", "1\t0\t0\t0\t1\t9\t-1\t0\t-1\t-1\t-1\n", "Building.bytes line 1: string 9 is not among" },
        { "Point.bytes", "0\t0\t0\n1\t1\n", "Point.bytes line 2: a point needs 3 cells" },
        { "Segment.bytes", "1\t11\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\n", "Segment.bytes line 1: a segment of 11 points" },
        { "Segment.bytes", "1\t-1\n", "Segment.bytes line 1: a segment of -1 points" },
        { "Segment.bytes", "1\t3\t0\t1\n", "Segment.bytes line 1: a segment of 3 points needs 5 cells" },
        { "Segment.bytes", "1\t2\t0\t4\n", "Segment.bytes line 1: point 4 is not among the 4 points" },
        { "Route.bytes", "12\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\n", "Route.bytes line 1: a route of 12 segments" },
        { "Route.bytes", "2\t0\n", "Route.bytes line 1: a route of 2 segments needs 3 cells" },
        { "Route.bytes", "1\t2\n", "Route.bytes line 1: segment 2 is not among the 2 segments" },
        { "World.bytes", "MinPos\t0\t0\nStringCount\t1\n", "World.bytes line 1: a MinPos line needs 4 cells" },
        { "World.bytes", "MinPos\t0\t0\t0\n", "World.bytes: no StringCount entry" },
        { "Point.bytes", "0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\n", "Point.bytes: RawConfig: line 1 has more than 12 cells" },
        { "Route.bytes", null!, "Route.bytes: the world table is missing" },
    };

    [Theory, MemberData(nameof(BadTables))]
    public void A_bad_world_table_fails_naming_file_and_line_and_keeps_what_was_read(string file, string text, string message)
    {
        using var f = new WorldFixture(WorldFixture.Small(), (file, text));
        var ex = Assert.Throws<InvalidDataException>(() => f.Init());
        // Some expected messages stop before their end, such as "string 9 is not among", so only
        // containment is checked.
        Assert.Contains(WorldFixture.Dir + "Data/" + message, ex.Message);
        // the table that failed registered nothing: the later tables are empty and the earlier ones whole
        if (file == "Route.bytes")
        {
            Assert.Empty(f.World.routes);
            Assert.Equal(2, f.World.segments.Count);
        }
        if (file == "Segment.bytes")
        {
            Assert.Empty(f.World.segments);
            Assert.Equal(4, f.World.points.Count);
        }
    }

    public static TheoryData<string, string> BadBlocks => new()
    {
        { "1\n#\t2\t1\t1\t7\n1\t0\t0\t0\n", "line 3: a tile row of kind 2 needs 5 cells, the line has 4" },      // a short row
        { "1\n#\t0\t0\t1\n", "line 2: a header of kind 0 needs 8 cells, the line has 4" },
        { "2\n#\t2\t1\t1\t7\n1\t0\t0\t0\t0\n2\t0\t0\t0\t99\n", "line 4: string 99 is not among" },         // the second row fails after the first was made
        { "2\n#\t7\t1\t1\n1\t5\t1\t0\t1\t7\t0\n", "line 3: route 5 is not among the 2 routes" },
        { "2\n#\t2\t1\t1\t7\n1\t0\t0\t0\t0\n1\t0\t0\t0\t1\n", "line 4: tile id 1 is repeated" },
        { "1\n1\t0\t0\t0\t0\n", "line 2: a tile row under no tile kind (100)" },                              // a row before any header
        { "1\n#\t50\n1\t0\t0\t0\t0\n", "line 3: a tile row under no tile kind (50)" },
        { "1\n#\t2\t1\t1\t7\n1\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\t0\n", "RawConfig: line 3 has more than 12 cells" }, // a 13th cell
    };

    [Theory, MemberData(nameof(BadBlocks))]
    public void A_bad_block_is_registered_empty_with_one_error_and_the_rest_of_the_world_still_streams(string block, string message)
    {
        // Block (1, 0) is sound and has a tile of building 7; it is loaded last to show that the
        // failure stays within block (0, 0).
        var source = WorldFixture.Small();
        source.Blocks.Add(new BlockSource { X = 1, Y = 0, Groups = { Group(TileType.Item, new TileSource { Id = 1, Path = "s1" }, building: 7) } });
        using var f = new WorldFixture(source, (Block00, block));
        f.Init();
        // spares in every pool, so that a record made for the block comes from there and must go back
        for (int i = 0; i < 4; i++)
        {
            TileWorld.TilePool.Recycle(new TileWorld.Tile());
            TileWorld.MotionTilePool.Recycle(new TileWorld.MotionTile());
            TileWorld.MoverDataPool.Recycle(new MoverData());
        }
        // The pools are static and may already hold records from other tests, so the counts are
        // noted here and compared later instead of being checked against fixed numbers.
        int tiles = TileWorld.TilePool.Count, motion = TileWorld.MotionTilePool.Count, movers = TileWorld.MoverDataPool.Count;

        var dict = f.Load(0, 0)!;
        Assert.Empty(dict);
        // The empty dictionary stays registered under the block's index. The later load of (0, 0)
        // thus returns null and does not read the bad file again.
        Assert.Same(dict, f.World.tileDicts[new Vector2Int(0, 0)]);
        Assert.Empty(f.Bindings);
        var error = Assert.Single(f.Log.Lines, e => e.Level == Engine.Diagnostics.LogLevel.Error);
        Assert.Contains(WorldFixture.Dir + "Data/Block0_0.bytes" + (message.StartsWith("line", StringComparison.Ordinal) ? " " : ": ") + message, error.Message);
        // every record made for the block went back to its pool
        Assert.Equal((tiles, motion, movers), (TileWorld.TilePool.Count, TileWorld.MotionTilePool.Count, TileWorld.MoverDataPool.Count));
        Assert.Null(f.Load(0, 0));

        Assert.Equal("s1", f.Load(1, 0)![1].path);
        // Just the good block's tile is bound. Rows of the bad block that were read before the
        // failure must leave no binding behind.
        Assert.Equal([(1, 7)], f.Bindings);
    }
}
