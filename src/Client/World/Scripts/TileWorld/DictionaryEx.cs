namespace World.Scripts;

/// <summary>The tiles of one loaded block by id, with the size class weight it was taken from its pool with.</summary>
public sealed class DictionaryEx : Dictionary<int, TileWorld.Tile>
{
    public DictionaryEx(int capacity)
        : base(capacity)
    {
    }

    /// <summary>The weight the dictionary was taken with, so that it goes back to the same pool.</summary>
    public int mark;
}
