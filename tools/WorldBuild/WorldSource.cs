using System.Text.Json;
using System.Text.Json.Serialization;

namespace WorldBuild;

/// <summary>
/// The readable source of one world's data: bounds, named values, buildings, route points, segments and routes, and
/// the blocks with their groups of tiles. Texts stand where the files hold string indices; the writer numbers them.
/// </summary>
public sealed class WorldSource
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    public float[] MinPos { get; set; } = [0, 0, 0];

    public float[] MaxPos { get; set; } = [0, 0, 0];

    /// <summary>Named values of World.bytes besides "StringCount", which the writer adds.</summary>
    public Dictionary<string, int> Values { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Texts that must come first in String.bytes, in this order; every other text is added as it is met.</summary>
    public List<string> Strings { get; set; } = new();

    public List<BuildingSource> Buildings { get; set; } = new();

    public List<float[]> Points { get; set; } = new();

    public List<SegmentSource> Segments { get; set; } = new();

    /// <summary>Each route as the indices of its segments.</summary>
    public List<int[]> Routes { get; set; } = new();

    public List<BlockSource> Blocks { get; set; } = new();

    /// <summary>Ground cells laid over the whole map, spread by the writer into the blocks that hold them.</summary>
    public GroundSource? Ground { get; set; }

    public static WorldSource Parse(string json) =>
        JsonSerializer.Deserialize<WorldSource>(json, Json) ?? throw new InvalidDataException("the world source is empty");

    public static WorldSource Load(string file)
    {
        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(file + ": " + ex.Message, ex);
        }
    }
}

/// <summary>
/// A ground of sprite cells over the map: every cell whose centre lies within half a cell of the map's bounds, the picture chosen
/// from <see cref="Paths"/> by a fixed scatter, or by the last patch that covers the cell. Each block gets one group
/// (kind Tile, origin 0) of its cells, with tile ids from <see cref="FirstId"/>.
/// </summary>
public sealed class GroundSource
{
    public float Z { get; set; } = 450;

    public float[] CellSize { get; set; } = [1, 0.5f];

    public int Building { get; set; }

    public List<string> Paths { get; set; } = new();

    public List<PatchSource> Patches { get; set; } = new();

    public int FirstId { get; set; } = 10000;
}

/// <summary>A rectangle of ground cells (columns and rows, both ends included) with a picture of its own.</summary>
public sealed class PatchSource
{
    public int[] Cols { get; set; } = [0, 0];

    public int[] Rows { get; set; } = [0, 0];

    public string Path { get; set; } = "";
}

/// <summary>A row of Building.bytes; an absent appear or disappear entry is written with time -1.</summary>
public sealed class BuildingSource
{
    public int Id { get; set; }

    public float[] Pos { get; set; } = [0, 0, 0];

    /// <summary>The building's tile count; when absent, the writer counts the tiles that name the building.</summary>
    public int? Capacity { get; set; }

    public AnimSource? Appear { get; set; }

    public AnimSource? Disappear { get; set; }
}

/// <summary>A building's appear or disappear effect.</summary>
public sealed class AnimSource
{
    public string Animation { get; set; } = "";

    public string Effect { get; set; } = "";

    public float Time { get; set; }
}

/// <summary>A Bezier segment: its control points by index and its length (measured along the curve when absent).</summary>
public sealed class SegmentSource
{
    public float? Length { get; set; }

    public int[] Points { get; set; } = [];
}

/// <summary>A block file: its block index and groups of tiles, each group under one header.</summary>
public sealed class BlockSource
{
    public int X { get; set; }

    public int Y { get; set; }

    public List<GroupSource> Groups { get; set; } = new();
}

/// <summary>
/// A header and the tiles under it. Kinds Tile and TilePrefab use z, cell size, origin and building; Item uses scale
/// and building; the other kinds use scale only (each tile names its building).
/// </summary>
public sealed class GroupSource
{
    public World.Scripts.TileType Kind { get; set; }

    public float Z { get; set; }

    public float[] CellSize { get; set; } = [1, 1];

    public float[] Origin { get; set; } = [0, 0];

    public int Building { get; set; }

    public float[] Scale { get; set; } = [1, 1];

    public List<TileSource> Tiles { get; set; } = new();
}

/// <summary>One tile row; which members a kind reads is listed in the world data format.</summary>
public sealed class TileSource
{
    public int Id { get; set; }

    public int Col { get; set; }

    public int Row { get; set; }

    /// <summary>x, y, z (Audio: x, y).</summary>
    public float[] Pos { get; set; } = [0, 0, 0];

    public int Building { get; set; }

    public string Path { get; set; } = "";

    public string Param { get; set; } = "";

    public string Animation { get; set; } = "";

    public string EndIdle { get; set; } = "";

    public string Skin { get; set; } = "";

    public int Route { get; set; }

    public float Speed { get; set; } = 1;

    public int MoveType { get; set; }

    public float IdleTime { get; set; }

    /// <summary>Audio: the clip's path, volume and distances, and the tile's number parameter.</summary>
    public string Clip { get; set; } = "";

    public float Volume { get; set; } = 1;

    public float MinDistance { get; set; } = 1;

    public float MaxDistance { get; set; } = 10;

    public float NumParam { get; set; }
}
