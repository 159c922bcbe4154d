/*
 * Turns a world's data files into the tables and tile dictionaries that the rest of the world
 * works from. InitConfig loads the named values, strings and buildings; InitPath follows with
 * points, segments and routes, where each table refers to the one before by row index.
 * LoadBlockConfig then reads single blocks, whose rows look up strings and routes, and binds their
 * tiles to buildings only when the whole block proved readable. Tables and blocks share one static
 * reader and static scratch lists, so one read must end before the next begins. A bad world table
 * throws InvalidDataException to the caller, while a bad block is logged and kept empty.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using Framework.Utilities;
using Plinthar.Hub.Resource;
using World.Scripts.Data;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>
    /// The world directory is put directly before "Data/", so it must end in its own separator:
    /// "W/" and "World.bytes" give "W/Data/World.bytes".
    /// </summary>
    public const string CONFIG_PATH_FORMAT = "{0}Data/{1}";
    /// <summary>
    /// The two numbers are the block index's x and y, so block (3, -2) under "W/" is
    /// "W/Data/Block3_-2.bytes".
    /// </summary>
    public const string BLOCK_CONFIG_PATH_FORMAT = "{0}Data/Block{1}_{2}.bytes";
    public const string WORLD_FILE_NAME = "World.bytes";
    public const string STRING_FILE_NAME = "String.bytes";
    public const string BUILDING_FILE_NAME = "Building.bytes";
    public const string POINT_FILE_NAME = "Point.bytes";
    public const string SEGMENT_FILE_NAME = "Segment.bytes";
    public const string ROUTE_FILE_NAME = "Route.bytes";

    /// <summary>'#': cell 0 of a block file's header lines begins with it.</summary>
    public const byte SWITCH_CHAR = 35;

    /// <summary>Added to a block's tile count to choose its dictionary's size class.</summary>
    public const int BLOCK_TILE_ADDITIONAL = 10;

    /// <summary>"StringCount" only sizes the string table; a downloaded file cannot make it reserve more than this.</summary>
    public const int MaxStringCapacity = 65536;

    /// <summary>Control points of one segment and segments of one route that a 12-cell line can hold.</summary>
    public const int MaxSegmentPoints = 10;
    /// <summary>
    /// A route row holds its count and then the indexes, 1 + 11 = 12 cells; a segment row has a
    /// length cell as well, 2 + 10 = 12.
    /// </summary>
    public const int MaxRouteSegments = 11;

    public static readonly CommonObjectPool TilePool = new(8000, static () => new Tile());
    public static readonly CommonObjectPool MotionTilePool = new(2000, static () => new MotionTile());
    /// <summary>
    /// Taken only for rows of the moving kinds; the tile that holds the data decides when it goes
    /// back, see ReleaseReadTiles.
    /// </summary>
    public static readonly CommonObjectPool MoverDataPool = new(1000, static () => new MoverData());
    /// <summary>
    /// Get receives a block's tile count plus BLOCK_TILE_ADDITIONAL, so a block of 100 tiles asks
    /// with 110.
    /// </summary>
    public static readonly CommonObjectPoolArray TileDictPoolArray = new([125, 230, 515], 400, static size => new DictionaryEx(size));

    /// <summary>The one table reader of every world, reused for each table and block.</summary>
    public static readonly RawConfig TempRawConfig = new(500);

    // a block's rows are read and checked here before any of them is bound to a building or the block registered
    private static readonly List<Tile> TempReadTiles = new(600);
    /// <summary>
    /// Runs parallel to TempReadTiles: entry i is the building id of tile i, so both lists must be
    /// added to and cleared together.
    /// </summary>
    private static readonly List<int> TempReadBuildingIds = new(600);

    public Vector3 worldMinPos;
    public Vector3 worldMaxPos;
    public Dictionary<string, int> worldValueDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Other tables and block rows name a string by its position here, so the order of the file's
    /// lines must be kept.
    /// </summary>
    public List<string> stringTable = new();
    public Dictionary<int, BuildingInfo> buildingInfoDict = new();
    /// <summary>
    /// Segment rows refer to points by position in this list, and route rows refer to segments in
    /// the same way.
    /// </summary>
    public List<Point> points = new();
    public List<Segment> segments = new();
    public List<Route> routes = new();

    /// <summary>The bytes of each block file read so far (none for a block without a file), kept for the world's lifetime.</summary>
    private readonly Dictionary<Vector2Int, byte[]?> blockBytes = new(300);

    /// <summary>The loaded blocks, by block index.</summary>
    public readonly Dictionary<Vector2Int, DictionaryEx> tileDicts = new(300);

    /// <summary>
    /// When set, receives every binding of a read tile to its building id (in row order, once its block has been read
    /// without fault) in place of the building records: the block reader's own tests look at the readings alone.
    /// </summary>
    internal Action<Tile, int>? buildingBinder;

    /// <summary>
    /// Set by LoadTable and reset to null before a block is read; ReadingFile uses it to tell which
    /// file an error text should name.
    /// </summary>
    private string? _readingTable;
    private Vector2Int _readingBlock;

    /// <summary>Reads World.bytes, String.bytes and Building.bytes, in that order.</summary>
    public void InitConfig()
    {
        // Comes first because ReadStringTable takes StringCount from the world values.
        ReadWorldTable();
        ReadStringTable();
        // Needs the finished string table, as the animation and effect cells of a building row are
        // string indexes.
        ReadBuildingTable();
    }

    /// <summary>Reads Point.bytes, Segment.bytes and Route.bytes, in that order, after <see cref="InitConfig"/>.</summary>
    public void InitPath()
    {
        // The order matters: a segment's point indexes are checked against the points just read,
        // and a route's segment indexes against the segments.
        ReadPointTable();
        ReadSegmentTable();
        ReadRouteTable();
    }

    /// <summary>The bytes of a table of this world, or null when the resource manager has none.</summary>
    public byte[]? GetConfigData(string name) => ResourceMgr.LoadResource<TextAsset>(ConfigPath(name), null)?.Bytes;

    /// <summary>Fills the reader with the block's file, or empties it when the resource manager lists no such file.</summary>
    public void GetBlockConfig(RawConfig rawConfig, Vector2Int blockIndex)
    {
        // a block comes into view again and again while the camera pans: its path and bytes are fetched once a world
        if (!blockBytes.TryGetValue(blockIndex, out var bytes))
        {
            string path = BlockPath(blockIndex);
            // A block without a file is remembered too, as a null entry, so the resource manager
            // is not asked about it again.
            if (ResourceMgr.Exists(path))
            {
                bytes = ResourceMgr.LoadResource<TextAsset>(path, null)?.Bytes;
                if (bytes is null)
                {
                    // The reader is emptied before the throw so that it does not keep rows of an
                    // earlier file. Nothing has been stored in blockBytes yet, so a later call
                    // tries to load the file again.
                    rawConfig.Clear();
                    throw new InvalidDataException(path + ": listed but cannot be loaded");
                }
            }
            blockBytes[blockIndex] = bytes;
        }
        if (bytes is null)
        {
            // With no rows in the reader, LoadBlockConfig goes on as usual and registers an empty
            // dictionary for the block.
            rawConfig.Clear();
            return;
        }
        try
        {
            rawConfig.Init(bytes);
        }
        catch (InvalidDataException ex)
        {
            // The reader's message does not come with the block's path, so it is added here and
            // ends up in the log line of LoadBlockConfig.
            throw new InvalidDataException(BlockPath(blockIndex) + ": " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Reads a block into a new tile dictionary and registers it; nothing when the block is already loaded. A block
    /// whose file is bad in any row is registered empty, with one error in the log, so the rest of the world streams
    /// on and the block is not read again until it is unloaded.
    /// </summary>
    public DictionaryEx? LoadBlockConfig(Vector2Int blockIndex)
    {
        // Null tells the caller that nothing new was read, which differs from an empty dictionary
        // for a block without tiles.
        if (tileDicts.ContainsKey(blockIndex))
        {
            return null;
        }
        var raw = TempRawConfig;
        string? failure = null;
        try
        {
            GetBlockConfig(raw, blockIndex);
        }
        catch (InvalidDataException ex)
        {
            failure = ex.Message;
        }
        int weight = BLOCK_TILE_ADDITIONAL;
        if (failure is null && raw.Length > 0)
        {
            // Cell 0 of the first line is the tile count. It only chooses the dictionary's size;
            // the rows themselves decide how many tiles are read. The sum wraps instead of
            // throwing, so a count of 2147483647 becomes -2147483639.
            weight = unchecked(raw.GetLine(0)[0].ParseInt() + BLOCK_TILE_ADDITIONAL);
        }
        var dict = (DictionaryEx)TileDictPoolArray.Get(weight)!;
        // Keeps the weight that the dictionary was requested with, so it can be read back from the
        // dictionary later.
        dict.mark = weight;
        if (failure is null)
        {
            try
            {
                // Makes ReadingFile name this block, not the last world table, when a string index
                // in a row is bad.
                _readingTable = null;
                _readingBlock = blockIndex;
                ReadBlock(raw, dict);
            }
            catch (InvalidDataException ex)
            {
                failure = ex.Message;
                // The tiles read before the fault go back to their pools first, then the
                // dictionary drops its references to them, since the pools may hand those same
                // objects to another block.
                ReleaseReadTiles();
                dict.Clear();
            }
        }
        raw.Clear();
        if (failure is not null)
        {
            LogHelper.E("[TileWorld] block " + blockIndex.ToString() + " stays empty: " + failure);
        }
        else
        {
            // Binding waits until all rows have been read, so a fault in the last row cannot leave
            // a building holding tiles that were given back to the pool.
            for (int i = 0; i < TempReadTiles.Count; i++)
            {
                BindBuilding(TempReadTiles[i], TempReadBuildingIds[i]);
            }
        }
        TempReadTiles.Clear();
        TempReadBuildingIds.Clear();
        // Done after a failure as well: the next call finds the block loaded and returns null
        // instead of reading and logging it again.
        tileDicts.Add(blockIndex, dict);
        return dict;
    }

    private string ConfigPath(string name) => string.Format(CultureInfo.InvariantCulture, CONFIG_PATH_FORMAT, worldDir, name);

    /// <summary>
    /// The invariant culture keeps digits and minus sign the same under every system language, so
    /// the path still matches the file name.
    /// </summary>
    private string BlockPath(Vector2Int blockIndex) =>
        string.Format(CultureInfo.InvariantCulture, BLOCK_CONFIG_PATH_FORMAT, worldDir, blockIndex.x, blockIndex.y);

    /// <summary>Fills the shared reader with a world table; a missing or unreadable table stops the world's creation.</summary>
    private RawConfig LoadTable(string name)
    {
        _readingTable = name;
        string path = ConfigPath(name);
        // Covers both a resource that is not there and one that has no bytes.
        var bytes = GetConfigData(name) ?? throw new InvalidDataException(path + ": the world table is missing");
        try
        {
            TempRawConfig.Init(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException(path + ": " + ex.Message, ex);
        }
        // This is the shared reader, not a copy: a caller must finish with its rows before the
        // next table is loaded, and clears it in a finally block.
        return TempRawConfig;
    }

    /// <summary>
    /// Collects everything in locals and assigns the fields only at the end, so a bad line leaves
    /// the earlier values untouched. Without a MinPos or MaxPos line the field keeps the value it
    /// had.
    /// </summary>
    private void ReadWorldTable()
    {
        var raw = LoadTable(WORLD_FILE_NAME);
        try
        {
            var min = worldMinPos;
            var max = worldMaxPos;
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < raw.Length; i++)
            {
                var line = raw.GetLine(i);
                if (line[0].Equals("MinPos"))
                {
                    Need(raw, i, 4, WORLD_FILE_NAME, "a MinPos line");
                    min = new Vector3(line[1].ParseFloat(), line[2].ParseFloat(), line[3].ParseFloat());
                }
                else if (line[0].Equals("MaxPos"))
                {
                    Need(raw, i, 4, WORLD_FILE_NAME, "a MaxPos line");
                    max = new Vector3(line[1].ParseFloat(), line[2].ParseFloat(), line[3].ParseFloat());
                }
                else
                {
                    Need(raw, i, 2, WORLD_FILE_NAME, "a named value");
                    // Any other first cell is taken as a name with a whole number; when a name is
                    // repeated, the last line wins.
                    values[line[0].ToString()] = line[1].ParseInt();
                }
            }
            // ReadStringTable indexes this entry directly, so its absence is reported here with
            // the file's path instead of as a missing key there.
            if (!values.ContainsKey("StringCount"))
            {
                throw new InvalidDataException(ConfigPath(WORLD_FILE_NAME) + ": no StringCount entry");
            }
            worldMinPos = min;
            worldMaxPos = max;
            worldValueDict = values;
        }
        finally
        {
            raw.Clear();
        }
    }

    /// <summary>
    /// Works on the raw bytes instead of the cell reader, so a string may hold any character but CR
    /// and LF. The bytes of "ab", CR, LF, LF, "cd", LF give "ab", "" and "cd" at indexes 0, 1 and
    /// 2; an empty line must count, or later indexes would shift. A string is added when its LF is
    /// met, so the last line needs one too.
    /// </summary>
    private void ReadStringTable()
    {
        string path = ConfigPath(STRING_FILE_NAME);
        var bytes = GetConfigData(STRING_FILE_NAME) ?? throw new InvalidDataException(path + ": the world table is missing");
        // Only a starting capacity: a negative count becomes 0, which the list accepts, and a file
        // with more lines than announced makes the list grow.
        var table = new List<string>(Math.Clamp(worldValueDict["StringCount"], 0, MaxStringCapacity));
        var chars = new char[256];
        int length = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b == RawConfig.BYTE_CR)
            {
                continue;
            }
            if (b == RawConfig.BYTE_LF)
            {
                table.Add(new string(chars, 0, length));
                length = 0;
                continue;
            }
            if (length == chars.Length)
            {
                // A line longer than the buffer doubles it, 256 to 512 and so on; the larger
                // buffer then serves the following lines too.
                Array.Resize(ref chars, chars.Length * 2);
            }
            // one byte is one character: the world's strings are Latin-1
            chars[length++] = (char)b;
        }
        stringTable = table;
    }

    /// <summary>
    /// A row is the id, three position cells, the capacity, then animation, effect and time of
    /// appearing (cells 5 to 7) and of disappearing (cells 8 to 10). The old dictionary is replaced
    /// only when all rows were good.
    /// </summary>
    private void ReadBuildingTable()
    {
        var raw = LoadTable(BUILDING_FILE_NAME);
        try
        {
            var infos = new Dictionary<int, BuildingInfo>();
            for (int i = 0; i < raw.Length; i++)
            {
                Need(raw, i, 11, BUILDING_FILE_NAME, "a building row");
                var line = raw.GetLine(i);
                int id = line[0].ParseInt();
                var info = new BuildingInfo
                {
                    pos = new Vector3(line[1].ParseFloat(), line[2].ParseFloat(), line[3].ParseFloat()),
                    capacity = line[4].ParseInt(),
                    name = id.ToString(CultureInfo.InvariantCulture),
                };
                float appear = line[7].ParseFloat();
                // A negative time means that the building has no such animation, and its two
                // string cells are then not even looked up; 0 still counts as one.
                if (appear >= 0f)
                {
                    info.appearAnimInfo = new BuildingAnimInfo
                    {
                        animation = BuildingString(line[5], i),
                        effect = BuildingString(line[6], i),
                        time = appear,
                    };
                }
                float disappear = line[10].ParseFloat();
                if (disappear >= 0f)
                {
                    info.disappearAnimInfo = new BuildingAnimInfo
                    {
                        animation = BuildingString(line[8], i),
                        effect = BuildingString(line[9], i),
                        time = disappear,
                    };
                }
                // A repeated id does not fail: the later row replaces the earlier one.
                infos[id] = info;
            }
            buildingInfoDict = infos;
        }
        finally
        {
            raw.Clear();
        }
    }

    /// <summary>In the building table, and only there, a negative string index stands for the empty string.</summary>
    private string BuildingString(RawData cell, int line) => cell.ParseInt() < 0 ? "" : StringAt(cell, line);

    /// <summary>
    /// Each row becomes one entry, in file order, because its position in the list is the index
    /// that segment rows use.
    /// </summary>
    private void ReadPointTable()
    {
        var raw = LoadTable(POINT_FILE_NAME);
        try
        {
            var list = new List<Point>(raw.Length);
            for (int i = 0; i < raw.Length; i++)
            {
                Need(raw, i, 3, POINT_FILE_NAME, "a point");
                var line = raw.GetLine(i);
                list.Add(new Point { pos = new Vector3(line[0].ParseFloat(), line[1].ParseFloat(), line[2].ParseFloat()) });
            }
            points = list;
        }
        finally
        {
            raw.Clear();
        }
    }

    private void ReadSegmentTable()
    {
        var raw = LoadTable(SEGMENT_FILE_NAME);
        try
        {
            var list = new List<Segment>(raw.Length);
            for (int i = 0; i < raw.Length; i++)
            {
                // Checked in two steps: two cells are enough to read the count, and the count then
                // tells how many cells the row needs.
                Need(raw, i, 2, SEGMENT_FILE_NAME, "a segment");
                var line = raw.GetLine(i);
                int n = line[1].ParseInt();
                if (n < 0 || n > MaxSegmentPoints)
                {
                    throw Bad(SEGMENT_FILE_NAME, i, $"a segment of {n} points (0 to {MaxSegmentPoints})");
                }
                // A segment of 3 points needs 5 cells: length, count and three indexes.
                Need(raw, i, 2 + n, SEGMENT_FILE_NAME, $"a segment of {n} points");
                var segment = new Segment { length = line[0].ParseFloat(), points = new List<Point>(n) };
                for (int k = 0; k < n; k++)
                {
                    int index = line[2 + k].ParseInt();
                    // As an unsigned number a negative index becomes very large, -1 being
                    // 4294967295, so one comparison rejects both ends of the range.
                    if ((uint)index >= (uint)points.Count)
                    {
                        throw Bad(SEGMENT_FILE_NAME, i, $"point {index} is not among the {points.Count} points");
                    }
                    segment.points.Add(points[index]);
                }
                list.Add(segment);
            }
            segments = list;
        }
        finally
        {
            raw.Clear();
        }
    }

    private void ReadRouteTable()
    {
        var raw = LoadTable(ROUTE_FILE_NAME);
        try
        {
            var list = new List<Route>(raw.Length);
            for (int i = 0; i < raw.Length; i++)
            {
                Need(raw, i, 1, ROUTE_FILE_NAME, "a route");
                var line = raw.GetLine(i);
                int n = line[0].ParseInt();
                // Checked before the count is used as a list capacity and in the cell count below.
                if (n < 0 || n > MaxRouteSegments)
                {
                    throw Bad(ROUTE_FILE_NAME, i, $"a route of {n} segments (0 to {MaxRouteSegments})");
                }
                Need(raw, i, 1 + n, ROUTE_FILE_NAME, $"a route of {n} segments");
                var route = new Route { segments = new List<Segment>(n) };
                for (int k = 0; k < n; k++)
                {
                    int index = line[1 + k].ParseInt();
                    if ((uint)index >= (uint)segments.Count)
                    {
                        throw Bad(ROUTE_FILE_NAME, i, $"segment {index} is not among the {segments.Count} segments");
                    }
                    var segment = segments[index];
                    route.segments.Add(segment);
                    // The route's length is the sum of the lengths given in the segment file, not
                    // measured from the points: segments of 3 and 4.5 make 7.5.
                    route.length += segment.length;
                }
                list.Add(route);
            }
            routes = list;
        }
        finally
        {
            raw.Clear();
        }
    }

    /// <summary>Reads the tile rows of a block into the dictionary and the scratch lists; throws at the first bad row.</summary>
    private void ReadBlock(RawConfig raw, DictionaryEx dict)
    {
        // These values are the state set by the last header lines and apply to the tile rows below
        // them. The kind starts as Other, which has no cell count in RowCells, so a tile row
        // before the first header is rejected.
        var kind = TileType.Other;
        int building = 0;
        float z = 0f;
        var cellSize = Vector3.One;
        var origin = Vector2.Zero;
        var scale = Vector3.One;
        for (int i = 1; i < raw.Length; i++)
        {
            var line = raw.GetLine(i);
            int cells = raw.GetCellCount(i);
            // The length is tested first because an empty cell has no first byte of its own.
            if (line[0].length > 0 && line[0].data[0] == SWITCH_CHAR)
            {
                // The kind is not known yet, so -1 keeps it out of the error text; the full cell
                // count follows once the kind has been read.
                NeedBlock(cells, 2, i, "a header", -1);
                // The cast accepts any number. A header with an unknown kind passes by itself, but
                // the first tile row under it fails in RowCells.
                kind = (TileType)line[1].ParseInt();
                int k = (int)kind;
                if (k is 0 or 1)
                {
                    NeedBlock(cells, 8, i, "a header of kind", k);
                    z = line[2].ParseFloat();
                    cellSize = new Vector3(line[3].ParseFloat(), line[4].ParseFloat(), 1f);
                    origin = new Vector2(line[5].ParseFloat(), line[6].ParseFloat());
                    building = line[7].ParseInt();
                }
                else if (k == 2)
                {
                    NeedBlock(cells, 5, i, "a header of kind", k);
                    scale = new Vector3(line[2].ParseFloat(), line[3].ParseFloat(), 1f);
                    building = line[4].ParseInt();
                }
                else if (k is >= 3 and <= 13)
                {
                    // These kinds set only the scale; the values that other headers set stay as
                    // they were.
                    NeedBlock(cells, 4, i, "a header of kind", k);
                    scale = new Vector3(line[2].ParseFloat(), line[3].ParseFloat(), 1f);
                }
                continue;
            }
            NeedBlock(cells, RowCells(kind, i), i, "a tile row of kind", (int)kind);
            ReadTileRow(line, kind, building, z, cellSize, origin, scale, i, dict);
        }
    }

    /// <summary>The cells a tile row of a kind must carry (cell 0, the id, included).</summary>
    private int RowCells(TileType kind, int line) => kind switch
    {
        TileType.Tile or TileType.TilePrefab => 4,
        TileType.Item => 5,
        TileType.Nested or TileType.Prefab => 6,
        TileType.Extension or TileType.Collider or TileType.NestedMove => 7,
        TileType.Spine or TileType.Role or TileType.SpineMove or TileType.ExtensionMove => 8,
        TileType.RoleMove => 10,
        TileType.Audio => 11,
        _ => throw BadBlock(line, "a tile row under no tile kind (" + ((int)kind).ToString(CultureInfo.InvariantCulture) + ")"),
    };

    private void ReadTileRow(RawData[] line, TileType kind, int headerBuilding, float z, Vector3 cellSize, Vector2 origin, Vector3 scale,
        int row, DictionaryEx dict)
    {
        // Must be true for every kind that the switch below casts to MotionTile, including those
        // that reach its default case. The range test relies on the moving kinds lying side by
        // side in the enum, so a new kind has to be fitted in here, in RowCells and in the switch.
        bool motion = kind is TileType.Spine or TileType.Role or TileType.Audio || (kind >= TileType.NestedMove && kind <= TileType.ExtensionMove);
        var tile = motion ? (Tile)MotionTilePool.Get()! : (Tile)TilePool.Get()!;
        // listed before it is filled, so that a fault in any cell gives it back to its pool
        TempReadTiles.Add(tile);
        // A provisional id that keeps the two lists equally long; it is corrected once the row's
        // own building is known.
        TempReadBuildingIds.Add(headerBuilding);
        tile.id = line[0].ParseInt();
        tile.type = kind;
        // A pooled tile may have been in use before and must not keep what it showed then.
        tile.component = null;
        int building = headerBuilding;
        switch (kind)
        {
            case TileType.Tile:
            case TileType.TilePrefab:
            {
                // Cells 1 and 2 are grid indexes, not a position: the cell's centre is worked out
                // from the header's cell size, then moved by the header's origin, with the
                // header's depth.
                var p = TileWorldUtil.IndexToCenterPos(line[1].ParseInt(), line[2].ParseInt(), cellSize);
                tile.pos = new Vector3(p.X + origin.X, p.Y + origin.Y, z);
                tile.path = StringAt(line[3], row);
                tile.scale = scale;
                break;
            }
            case TileType.Item:
                tile.pos = Position(line);
                tile.path = StringAt(line[4], row);
                tile.scale = scale;
                break;
            case TileType.Nested:
            case TileType.Extension:
            case TileType.Collider:
            case TileType.Prefab:
                tile.pos = Position(line);
                // Rows of this group and those below name their own building, in place of the one
                // from the header.
                building = line[4].ParseInt();
                tile.path = StringAt(line[5], row);
                if (kind is TileType.Extension or TileType.Collider)
                {
                    tile.param = StringAt(line[6], row);
                }
                tile.scale = scale;
                break;
            case TileType.Spine:
            case TileType.Role:
            {
                var m = (MotionTile)tile;
                m.pos = Position(line);
                building = line[4].ParseInt();
                m.path = StringAt(line[5], row);
                m.animation = StringAt(line[6], row);
                // The skin is passed as the cell's bytes, cut to the cell's length, and does not
                // go through the string table.
                m.SetSkin(line[7].data.AsSpan(0, line[7].length));
                m.scale = scale;
                break;
            }
            case TileType.Audio:
            {
                var m = (MotionTile)tile;
                // Only x and y come from the row; cell 3 must be present but is not read, as the
                // depth comes from AudioZ.
                m.pos = new Vector3(line[1].ParseFloat(), line[2].ParseFloat(), AudioZ());
                building = line[4].ParseInt();
                m.path = StringAt(line[5], row);
                m.animation = StringAt(line[6], row);
                // Audio rows carry their own three scale values, so the header's scale is not
                // used.
                m.scale = new Vector3(line[7].ParseFloat(), line[8].ParseFloat(), line[9].ParseFloat());
                m.numParam = line[10].ParseFloat();
                break;
            }
            default:
            {
                var m = (MotionTile)tile;
                int routeIndex = line[1].ParseInt();
                // Tested before the walk settings are taken from their pool.
                if ((uint)routeIndex >= (uint)routes.Count)
                {
                    throw BadBlock(row, $"route {routeIndex} is not among the {routes.Count} routes");
                }
                var data = (MoverData)MoverDataPool.Get()!;
                // Attached at once, so that a bad cell further on lets ReleaseReadTiles give back
                // the settings together with the tile.
                m.moverData = data;
                data.route = routes[routeIndex];
                data.speed = line[2].ParseFloat();
                data.moveType = line[3].ParseInt();
                data.idleTime = line[4].ParseFloat();
                // Only RoleMove rows fill the idle names; a pooled object could otherwise bring
                // them along from an earlier walker.
                data.startIdle = null;
                data.endIdle = null;
                building = line[5].ParseInt();
                m.path = StringAt(line[6], row);
                if (kind == TileType.SpineMove)
                {
                    m.animation = StringAt(line[7], row);
                }
                else if (kind == TileType.RoleMove)
                {
                    m.animation = StringAt(line[7], row);
                    // The start idle is the row's own animation, while the end idle has a cell of
                    // its own.
                    data.startIdle = m.animation;
                    data.endIdle = StringAt(line[8], row);
                    m.SetSkin(line[9].data.AsSpan(0, line[9].length));
                }
                else if (kind == TileType.ExtensionMove)
                {
                    m.param = StringAt(line[7], row);
                }
                m.scale = scale;
                break;
            }
        }
        // Replaces the header's id with the row's for the tile added last; for kinds without a
        // building cell it writes the same id again.
        TempReadBuildingIds[^1] = building;
        // Ids must be unique within a block, and one repeat empties the whole block. The refused
        // tile is in the scratch list already, so it still returns to its pool.
        if (!dict.TryAdd(tile.id, tile))
        {
            throw BadBlock(row, $"tile id {tile.id} is repeated");
        }
    }

    private static Vector3 Position(RawData[] line) => new(line[1].ParseFloat(), line[2].ParseFloat(), line[3].ParseFloat());

    /// <summary>Audio tiles sit at the camera's depth: the last streaming pass's, or the camera's own before the first pass.</summary>
    private float AudioZ()
    {
        if (float.IsFinite(lastCameraPos.Z))
        {
            return lastCameraPos.Z;
        }
        return Component.IsLive(camera) ? camera!.Transform.LocalPosition.Z : 0f;
    }

    /// <summary>
    /// Serves tables and blocks alike. The unsigned comparison refuses negative indexes too, and
    /// the line number in the error is counted from 1.
    /// </summary>
    private string StringAt(RawData cell, int line)
    {
        int index = cell.ParseInt();
        if ((uint)index >= (uint)stringTable.Count)
        {
            throw new InvalidDataException($"{ReadingFile()} line {line + 1}: string {index} is not among the {stringTable.Count} strings");
        }
        return stringTable[index];
    }

    /// <summary>The file being read, for error texts: a world table, else the block being read.</summary>
    private string ReadingFile() => _readingTable is null ? BlockPath(_readingBlock) : ConfigPath(_readingTable);

    /// <summary>Gives the tiles of a block that failed back to their pools, with their walk settings.</summary>
    private static void ReleaseReadTiles()
    {
        // The list also holds the half-filled tile of the failing row. It is not cleared here;
        // LoadBlockConfig does that after skipping the binding.
        for (int i = 0; i < TempReadTiles.Count; i++)
        {
            var tile = TempReadTiles[i];
            tile.component = null;
            if (tile is MotionTile m)
            {
                if (m.moverData is not null)
                {
                    // Must happen before the tile is recycled, and the reference is dropped so
                    // that the tile and the pool do not both hold the same settings.
                    MoverDataPool.Recycle(m.moverData);
                    m.moverData = null;
                }
                MotionTilePool.Recycle(m);
            }
            else
            {
                TilePool.Recycle(tile);
            }
        }
    }

    /// <summary>
    /// Guards the cell reads that follow it. It sets only a minimum, so extra cells at the end of a
    /// line are accepted.
    /// </summary>
    private void Need(RawConfig raw, int line, int cells, string name, string what)
    {
        int count = raw.GetCellCount(line);
        if (count < cells)
        {
            throw Bad(name, line, $"{what} needs {cells} cells, the line has {count}");
        }
    }

    /// <summary>
    /// Takes the count that ReadBlock has already fetched. A header of kind 2 with 3 cells reads "a
    /// header of kind 2 needs 5 cells, the line has 3".
    /// </summary>
    private void NeedBlock(int count, int cells, int line, string what, int kind)
    {
        if (count < cells)
        {
            string name = kind < 0 ? what : what + " " + kind.ToString(CultureInfo.InvariantCulture);
            throw BadBlock(line, $"{name} needs {cells} cells, the line has {count}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw stands at the caller and the
    /// compiler sees that the path ends there.
    /// </summary>
    private InvalidDataException Bad(string name, int line, string why) => new($"{ConfigPath(name)} line {line + 1}: {why}");

    /// <summary>
    /// Names the block in _readingBlock, which LoadBlockConfig must have set before ReadBlock runs.
    /// </summary>
    private InvalidDataException BadBlock(int line, string why) => new($"{BlockPath(_readingBlock)} line {line + 1}: {why}");
}
