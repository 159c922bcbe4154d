namespace World.Scripts;

/// <summary>Kinds of tile rows in a block file; <see cref="Other"/> is only the reader's start state.</summary>
public enum TileType
{
    Tile = 0,
    TilePrefab = 1,
    Item = 2,
    Nested = 3,
    Spine = 4,
    Role = 5,
    Extension = 6,
    NestedMove = 7,
    SpineMove = 8,
    RoleMove = 9,
    ExtensionMove = 10,
    Audio = 11,
    Prefab = 12,
    Collider = 13,
    Other = 100,
}
