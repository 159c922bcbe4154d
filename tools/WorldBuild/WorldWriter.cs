/*
 * Turns a WorldSource into a set of named byte arrays and, on request, saves them to a folder. The
 * constructor merges generated ground cells into the blocks and seeds a shared text table; Write
 * then builds the files one by one, and each text met on the way is swapped for its index in that
 * table. The table keeps growing while blocks and buildings are built, so the files that hold its
 * size and content come last. Rows go through the nested Table, which enforces the cell limits,
 * while numbers and references are checked as they are turned into cells. Input that breaks a rule
 * ends the run with an exception instead of a partial result.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using World.Scripts;

namespace WorldBuild;

/// <summary>
/// Writes a world's seven kinds of data file (World, String, Building, Point, Segment, Route and one file per block)
/// from its source, in the byte format the client reads: TAB between cells, LF after every line, numbers in decimal
/// with '.' and no exponent, texts as indices into String.bytes (one byte per character).
/// </summary>
public sealed class WorldWriter
{
    /// <summary>The most digits a decimal cell may carry: the reader gathers them in a 32-bit integer.</summary>
    public const int MaxDecimalDigits = 9;

    private readonly WorldSource _source;
    /// <summary>
    /// The source's blocks with the ground already merged in. Without ground this is the source's
    /// own list, not a copy, so nothing here may modify it.
    /// </summary>
    private readonly List<BlockSource> _blocks;
    /// <summary>
    /// A text's position here is the index written into the other files, so entries may only be
    /// appended, never moved or removed.
    /// </summary>
    private readonly List<string> _strings = new();
    /// <summary>
    /// The inverse of _strings, updated together with it in Intern. Comparison is ordinal, so texts
    /// that differ only in case get separate indices.
    /// </summary>
    private readonly Dictionary<string, int> _stringIndex = new(StringComparer.Ordinal);

    public WorldWriter(WorldSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _blocks = WithGround(source);
        // The listed texts are interned before any block is written, so they take the lowest
        // indices in the order given. A repeat adds nothing: "a", "b", "a" yields a = 0 and b = 1.
        foreach (string s in source.Strings)
        {
            Intern(s);
        }
    }

    /// <summary>Every file by its name under the world's "Data/" folder.</summary>
    public SortedDictionary<string, byte[]> Write()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // blocks and buildings first: they name the texts that String.bytes must hold
        foreach (var block in _blocks)
        {
            string name = TileWorldUtil.GetBlockName(block.X, block.Y);
            // The block's bytes are built before the name is tested, and two blocks with the same
            // coordinates share a name, so the second one fails here instead of replacing the
            // first.
            if (!files.TryAdd(name, Block(block)))
            {
                throw new InvalidDataException($"block ({block.X}, {block.Y}) is given twice");
            }
        }
        files[TileWorld.BUILDING_FILE_NAME] = Buildings();
        files[TileWorld.POINT_FILE_NAME] = Points();
        files[TileWorld.SEGMENT_FILE_NAME] = Segments();
        files[TileWorld.ROUTE_FILE_NAME] = Routes();
        // Holds the number of texts, so it must follow each step that can intern one; a text added
        // after this line would make StringCount too small.
        files[TileWorld.WORLD_FILE_NAME] = WorldTable();
        files[TileWorld.STRING_FILE_NAME] = StringTable();
        return files;
    }

    /// <summary>Writes the files into a folder (the world's "Data" folder), replacing what is there.</summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        // Write finishes before the loop starts, so a source that fails a check leaves the
        // existing files as they were. Only files of the same names are overwritten; others in the
        // folder stay.
        foreach (var (name, bytes) in Write())
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
    }

    private byte[] WorldTable()
    {
        var t = new Table();
        t.Line("MinPos", Num(At(_source.MinPos, 0)), Num(At(_source.MinPos, 1)), Num(At(_source.MinPos, 2)));
        t.Line("MaxPos", Num(At(_source.MaxPos, 0)), Num(At(_source.MaxPos, 1)), Num(At(_source.MaxPos, 2)));
        t.Line("StringCount", Int(_strings.Count));
        foreach (var (name, value) in _source.Values)
        {
            // These three lines are already written above from the bounds and the text table, so a
            // source value of the same name would give the table two lines for one name.
            if (name is "StringCount" or "MinPos" or "MaxPos")
            {
                throw new InvalidDataException(name + " is written by the world writer itself");
            }
            // names are texts of this table itself, not indices into String.bytes
            t.Line(name, Int(value));
        }
        return t.Bytes();
    }

    private byte[] StringTable()
    {
        var bytes = new List<byte>();
        foreach (string s in _strings)
        {
            foreach (char c in s)
            {
                // The cast loses nothing, because Intern refuses characters above 255.
                bytes.Add((byte)c);
            }
            // One line per text makes the line number, counted from zero, equal to the index. An
            // empty text still takes a line of its own.
            bytes.Add((byte)'\n');
        }
        return bytes.ToArray();
    }

    private byte[] Buildings()
    {
        var t = new Table();
        foreach (var b in _source.Buildings)
        {
            // Only a missing capacity is counted from the tiles; an explicit 0 is kept as 0.
            int capacity = b.Capacity ?? CountTiles(b.Id);
            // A missing appear or disappear part is written as -1 in its two text cells and its
            // time cell, so the line has the same eleven cells for each building.
            t.Line(Int(b.Id), Num(At(b.Pos, 0)), Num(At(b.Pos, 1)), Num(At(b.Pos, 2)), Int(capacity),
                BuildingText(b.Appear?.Animation), BuildingText(b.Appear?.Effect), Num(b.Appear?.Time ?? -1f),
                BuildingText(b.Disappear?.Animation), BuildingText(b.Disappear?.Effect), Num(b.Disappear?.Time ?? -1f));
        }
        return t.Bytes();
    }

    private byte[] Points()
    {
        var t = new Table();
        foreach (var p in _source.Points)
        {
            t.Line(Num(At(p, 0)), Num(At(p, 1)), Num(At(p, 2)));
        }
        return t.Bytes();
    }

    private byte[] Segments()
    {
        var t = new Table();
        for (int i = 0; i < _source.Segments.Count; i++)
        {
            var s = _source.Segments[i];
            if (s.Points.Length > TileWorld.MaxSegmentPoints)
            {
                throw new InvalidDataException($"segment {i} has {s.Points.Length} points; a line holds at most {TileWorld.MaxSegmentPoints}");
            }
            // When no length is given, CurveLength runs before the loop below and therefore checks
            // the point indices itself. The given length is written as it stands, without
            // comparing it with the curve.
            var cells = new List<string> { Num(s.Length ?? CurveLength(s, i)), Int(s.Points.Length) };
            foreach (int p in s.Points)
            {
                CheckIndex(p, _source.Points.Count, $"segment {i} names point {p}");
                cells.Add(Int(p));
            }
            t.Line(cells.ToArray());
        }
        return t.Bytes();
    }

    private byte[] Routes()
    {
        var t = new Table();
        for (int i = 0; i < _source.Routes.Count; i++)
        {
            var r = _source.Routes[i];
            if (r.Length > TileWorld.MaxRouteSegments)
            {
                throw new InvalidDataException($"route {i} has {r.Length} segments; a line holds at most {TileWorld.MaxRouteSegments}");
            }
            // The count goes first because the number of cells varies: a route over segments 4 and
            // 7 becomes the cells 2, 4, 7.
            var cells = new List<string> { Int(r.Length) };
            foreach (int s in r)
            {
                CheckIndex(s, _source.Segments.Count, $"route {i} names segment {s}");
                cells.Add(Int(s));
            }
            t.Line(cells.ToArray());
        }
        return t.Bytes();
    }

    private byte[] Block(BlockSource block)
    {
        var t = new Table();
        // The first line counts tiles only, not group headers. Two groups of 3 and 2 tiles give a
        // count of 5, followed by seven lines.
        int count = 0;
        foreach (var g in block.Groups)
        {
            count += g.Tiles.Count;
        }
        t.Line(Int(count));
        // One set serves the whole block, so a tile id must be unique across its groups, generated
        // ground included; the same id may occur again in another block.
        var ids = new HashSet<int>();
        foreach (var g in block.Groups)
        {
            t.Line(Header(g));
            foreach (var tile in g.Tiles)
            {
                if (!ids.Add(tile.Id))
                {
                    throw new InvalidDataException($"block ({block.X}, {block.Y}) has tile id {tile.Id} twice");
                }
                t.Line(Row(g, tile));
            }
        }
        return t.Bytes();
    }

    /// <summary>
    /// Builds the "#" line that opens a group. Kinds 0 to 2 carry the building here, once for the
    /// group; from 3 on the header holds only the scale, and the building is in each row.
    /// </summary>
    private static string[] Header(GroupSource g)
    {
        int kind = (int)g.Kind;
        return kind switch
        {
            0 or 1 => ["#", Int(kind), Num(g.Z), Num(At(g.CellSize, 0)), Num(At(g.CellSize, 1)), Num(At(g.Origin, 0)), Num(At(g.Origin, 1)), Int(g.Building)],
            2 => ["#", Int(kind), Num(At(g.Scale, 0)), Num(At(g.Scale, 1)), Int(g.Building)],
            >= 3 and <= 13 => ["#", Int(kind), Num(At(g.Scale, 0)), Num(At(g.Scale, 1))],
            _ => throw new InvalidDataException($"tile kind {g.Kind} cannot head a group"),
        };
    }

    private string[] Row(GroupSource g, TileSource s)
    {
        string id = Int(s.Id);
        // Computed before the kind is looked at, so a position that Num refuses fails even for the
        // moving kinds, whose rows do not contain it.
        string x = Num(At(s.Pos, 0)), y = Num(At(s.Pos, 1)), z = Num(At(s.Pos, 2));
        // The order of cells is the file format for each kind. The Text calls also intern as they
        // run, from left to right, so reordering them would change the indices given to new texts.
        // Skin is the exception: it is written as text, not as an index.
        return g.Kind switch
        {
            TileType.Tile or TileType.TilePrefab => [id, Int(s.Col), Int(s.Row), Text(s.Path)],
            TileType.Item => [id, x, y, z, Text(s.Path)],
            TileType.Nested or TileType.Prefab => [id, x, y, z, Int(s.Building), Text(s.Path)],
            TileType.Extension or TileType.Collider => [id, x, y, z, Int(s.Building), Text(s.Path), Text(s.Param)],
            TileType.Spine or TileType.Role => [id, x, y, z, Int(s.Building), Text(s.Path), Text(s.Animation), Skin(s.Skin)],
            TileType.NestedMove => [.. Move(s)],
            TileType.SpineMove => [.. Move(s), Text(s.Animation)],
            TileType.RoleMove => [.. Move(s), Text(s.Animation), Text(s.EndIdle), Skin(s.Skin)],
            TileType.ExtensionMove => [.. Move(s), Text(s.Param)],
            TileType.Audio => [id, x, y, "0", Int(s.Building), Text(s.Path), Text(s.Clip), Num(s.Volume), Num(s.MinDistance), Num(s.MaxDistance), Num(s.NumParam)],
            _ => throw new InvalidDataException($"tile kind {g.Kind} has no rows"),
        };
    }

    /// <summary>
    /// The seven cells shared by the moving kinds, to which Row appends the extras of each. They
    /// hold a route in place of a position, so the route must exist.
    /// </summary>
    private string[] Move(TileSource s)
    {
        CheckIndex(s.Route, _source.Routes.Count, $"tile {s.Id} walks route {s.Route}");
        return [Int(s.Id), Int(s.Route), Num(s.Speed), Int(s.MoveType), Num(s.IdleTime), Int(s.Building), Text(s.Path)];
    }

    /// <summary>The source's blocks with the ground's cells (those whose centres lie within half a cell of the bounds) added as a first group of each block that holds any.</summary>
    private static List<BlockSource> WithGround(WorldSource source)
    {
        var ground = source.Ground;
        if (ground is null)
        {
            return source.Blocks;
        }
        if (ground.Paths.Count == 0)
        {
            throw new InvalidDataException("the ground names no pictures");
        }
        var cell = new System.Numerics.Vector3(At(ground.CellSize, 0), At(ground.CellSize, 1), 1f);
        float minX = At(source.MinPos, 0), minY = At(source.MinPos, 1), maxX = At(source.MaxPos, 0), maxY = At(source.MaxPos, 1);
        // the cells whose centres can lie inside the bounds: the index range of the bounds' four corners
        int lo = int.MaxValue, hi = int.MinValue, lo2 = int.MaxValue, hi2 = int.MinValue;
        foreach (var (x, y) in new[] { (minX, minY), (minX, maxY), (maxX, minY), (maxX, maxY) })
        {
            var index = TileWorldUtil.CenterPosToIndex(new System.Numerics.Vector3(x, y, 0), cell);
            lo = Math.Min(lo, (int)MathF.Floor(index.X) - 1);
            hi = Math.Max(hi, (int)MathF.Ceiling(index.X) + 1);
            lo2 = Math.Min(lo2, (int)MathF.Floor(index.Y) - 1);
            hi2 = Math.Max(hi2, (int)MathF.Ceiling(index.Y) + 1);
        }
        var firstBlock = TileWorldUtil.GetBlockIndex(new System.Numerics.Vector3(minX, minY, 0), 0f);
        var lastBlock = TileWorldUtil.GetBlockIndex(new System.Numerics.Vector3(maxX, maxY, 0), 0f);
        var groups = new Dictionary<(int, int), GroupSource>();
        // Keeps the blocks in the order they were first met, so that newly added blocks, and with
        // them the text indices, come out the same on each run without relying on the dictionary's
        // enumeration order.
        var order = new List<(int, int)>();
        for (int i = lo; i <= hi; i++)
        {
            for (int j = lo2; j <= hi2; j++)
            {
                var p = TileWorldUtil.IndexToCenterPos(i, j, cell);
                // cells reaching over the bounds by up to half a cell are kept, so the ground covers the map to its edge
                if (p.X < minX - cell.X * 0.5f || p.X > maxX + cell.X * 0.5f || p.Y < minY - cell.Y * 0.5f || p.Y > maxY + cell.Y * 0.5f)
                {
                    continue;
                }
                var block = TileWorldUtil.GetBlockIndex(p, 0f);
                // Needed besides the bounds test, since a centre up to half a cell over the edge
                // can already belong to the next block.
                if (block.x < firstBlock.x || block.x > lastBlock.x || block.y < firstBlock.y || block.y > lastBlock.y)
                {
                    // the world never loads a block outside the map's block range
                    continue;
                }
                var key = (block.x, block.y);
                if (!groups.TryGetValue(key, out var group))
                {
                    group = new GroupSource { Kind = World.Scripts.TileType.Tile, Z = ground.Z, CellSize = [cell.X, cell.Y], Origin = [0, 0], Building = ground.Building };
                    groups[key] = group;
                    order.Add(key);
                }
                // Ids count up from FirstId separately in each block: with FirstId 1000, the first
                // three ground cells of a block get 1000, 1001 and 1002. If the block's own tiles
                // use one of these, Block throws.
                group.Tiles.Add(new TileSource { Id = ground.FirstId + group.Tiles.Count, Col = i, Row = j, Path = GroundPath(ground, i, j) });
            }
        }
        var blocks = new List<BlockSource>(source.Blocks);
        foreach (var key in order)
        {
            var block = blocks.Find(b => b.X == key.Item1 && b.Y == key.Item2);
            if (block is null)
            {
                block = new BlockSource { X = key.Item1, Y = key.Item2 };
                blocks.Add(block);
            }
            else
            {
                // the source's own block stays as written; a copy carries the ground beside its groups
                int at = blocks.IndexOf(block);
                block = new BlockSource { X = block.X, Y = block.Y, Groups = new List<GroupSource>(block.Groups) };
                blocks[at] = block;
            }
            // Being first, the ground is written before the block's own groups, and its pictures
            // are interned before their texts.
            block.Groups.Insert(0, groups[key]);
        }
        return blocks;
    }

    /// <summary>
    /// Picks a picture by hashing the cell's indices, so the ground looks mixed yet a cell gets the
    /// same picture on each run. Changing a constant, or the number or order of Paths, reshuffles
    /// the map. Cell (0, 0) hashes to 0 and so gets the first path.
    /// </summary>
    private static string GroupPathScatter(GroundSource ground, int i, int j)
    {
        // Wrapping is part of the hash: the products overflow for quite small indices, and
        // negative ones become large unsigned values, so the remainder below is never negative.
        uint n = unchecked((uint)(i * 374761393 + j * 668265263));
        n = unchecked((n ^ (n >> 13)) * 1274126177u);
        return ground.Paths[(int)((n >> 8) % (uint)ground.Paths.Count)];
    }

    private static string GroundPath(GroundSource ground, int i, int j)
    {
        // Searched from the end, so where patches overlap the later one wins. Both ends of a range
        // count: Cols 2 and 5 cover columns 2, 3, 4 and 5. Cells in no patch fall back to the
        // scatter.
        for (int k = ground.Patches.Count - 1; k >= 0; k--)
        {
            var patch = ground.Patches[k];
            if (i >= At(patch.Cols, 0) && i <= At(patch.Cols, 1) && j >= At(patch.Rows, 0) && j <= At(patch.Rows, 1))
            {
                return patch.Path;
            }
        }
        return GroupPathScatter(ground, i, j);
    }

    private static int At(int[] values, int i) => i < values.Length ? values[i] : 0;

    /// <summary>
    /// Counts over the merged blocks, so ground cells count towards the building named by the
    /// ground.
    /// </summary>
    private int CountTiles(int building)
    {
        int n = 0;
        foreach (var block in _blocks)
        {
            foreach (var g in block.Groups)
            {
                // Rows of these kinds have no building cell, so the group's building counts for
                // each tile, and a building set on the tile itself is ignored.
                bool headerBuilding = g.Kind is TileType.Tile or TileType.TilePrefab or TileType.Item;
                foreach (var tile in g.Tiles)
                {
                    if ((headerBuilding ? g.Building : tile.Building) == building)
                    {
                        n++;
                    }
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Measures the curve by adding up 256 straight chords between evenly spaced parameter values,
    /// then rounds to three decimals. Chords cut corners, so the sum comes out at or slightly below
    /// the true length, apart from float rounding.
    /// </summary>
    private float CurveLength(SegmentSource s, int index)
    {
        var points = new List<Vector3>(s.Points.Length);
        foreach (int p in s.Points)
        {
            CheckIndex(p, _source.Points.Count, $"segment {index} names point {p}");
            var a = _source.Points[p];
            points.Add(new Vector3(At(a, 0), At(a, 1), At(a, 2)));
        }
        const int Steps = 256;
        float length = 0f;
        var last = TileWorldUtil.GetBezierPoint(points, 0f);
        for (int i = 1; i <= Steps; i++)
        {
            var next = TileWorldUtil.GetBezierPoint(points, i / (float)Steps);
            length += Vector3.Distance(last, next);
            last = next;
        }
        return MathF.Round(length, 3);
    }

    /// <summary>
    /// For buildings an absent or empty text means "none" and is written as -1 without being
    /// interned; elsewhere an empty text gets an ordinary index.
    /// </summary>
    private string BuildingText(string? text) => string.IsNullOrEmpty(text) ? "-1" : Text(text);

    private string Text(string text) => Int(Intern(text));

    private int Intern(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_stringIndex.TryGetValue(text, out int index))
        {
            return index;
        }
        foreach (char c in text)
        {
            // A line break inside a text would split it in two and shift the index of each text
            // after it. The check runs before the text is added, so a refused one leaves the table
            // unchanged.
            if (c > 255 || c == '\n' || c == '\r')
            {
                throw new InvalidDataException($"the text \"{text}\" has a character String.bytes cannot hold (one byte each, no line breaks)");
            }
        }
        index = _strings.Count;
        _strings.Add(text);
        _stringIndex.Add(text, index);
        return index;
    }

    private static string Skin(string skin)
    {
        // The skin is stored in the row itself, so its length is limited here; Table.Line still
        // checks it for separators and cell size.
        if (skin.Length > TileWorld.MotionTile.SkinLength)
        {
            throw new InvalidDataException($"the skin \"{skin}\" is longer than {TileWorld.MotionTile.SkinLength} characters");
        }
        return skin;
    }

    private static void CheckIndex(int index, int count, string what)
    {
        // The cast turns a negative index into a huge one, so a single comparison covers both
        // ends: -1 becomes 4294967295. With a count of 0, no index passes.
        if ((uint)index >= (uint)count)
        {
            throw new InvalidDataException(what + $", but there are {count}");
        }
    }

    /// <summary>
    /// Missing trailing components read as 0, so a position of 5, 2 has z = 0. The same holds for a
    /// short Scale or CellSize, which gives 0 and not 1.
    /// </summary>
    private static float At(float[] values, int i) => i < values.Length ? values[i] : 0f;

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A decimal the reader parses back: at most four decimals, no exponent, no more digits than it can gather.</summary>
    private static string Num(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new InvalidDataException($"{value} is not a number the world files can hold");
        }
        // Converting a float to decimal keeps about seven significant digits, so 12345.678 is
        // written as 12345.68. A value beyond decimal's range makes the cast itself throw an
        // OverflowException.
        string text = ((decimal)MathF.Round(value, 4)).ToString("0.####", CultureInfo.InvariantCulture);
        int digits = 0;
        foreach (char c in text)
        {
            if (char.IsAsciiDigit(c))
            {
                digits++;
            }
        }
        // Digits on both sides of the point count, sign and point do not: 1234567890 has ten and
        // is refused.
        if (digits > MaxDecimalDigits)
        {
            throw new InvalidDataException($"{text} has more than {MaxDecimalDigits} digits");
        }
        // A tiny negative such as -0.00001 rounds to zero; this keeps a leftover sign out of the
        // file.
        return text == "-0" ? "0" : text;
    }

    /// <summary>Lines of cells, checked against the reader's limits of 12 cells of 40 bytes.</summary>
    private sealed class Table
    {
        private readonly StringBuilder _text = new();

        public void Line(params string[] cells)
        {
            if (cells.Length > World.Scripts.Data.RawConfig.COLUMN_LENGTH)
            {
                throw new InvalidDataException($"a line of {cells.Length} cells; the reader takes {World.Scripts.Data.RawConfig.COLUMN_LENGTH}");
            }
            for (int i = 0; i < cells.Length; i++)
            {
                string cell = cells[i];
                // Length is counted in characters, which equals bytes because Bytes encodes each
                // character up to 255 as one byte. A tab or line break inside a cell would shift
                // the cells or lines after it.
                if (cell.Length > World.Scripts.Data.RawConfig.ELEMENT_LENGTH || cell.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0)
                {
                    throw new InvalidDataException($"the cell \"{cell}\" is too long or holds a separator");
                }
                if (i > 0)
                {
                    _text.Append('\t');
                }
                _text.Append(cell);
            }
            _text.Append('\n');
        }

        public byte[] Bytes() => Encoding.Latin1.GetBytes(_text.ToString());
    }
}
