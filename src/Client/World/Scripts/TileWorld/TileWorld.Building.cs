using Engine.Assets;
using World.Scripts.Controllers;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>
    /// A building with at least one tile in a loaded block: its table row, its tiles over all loaded blocks, and while
    /// it is shown the controller of its scene node. Records come from <see cref="BuildingPoolArray"/> by tile capacity.
    /// </summary>
    public class Building
    {
        /// <summary>A preview copy.</summary>
        public bool isClone;

        public int id;

        public BuildingInfo? info;

        /// <summary>The controller of the building's node while it is shown.</summary>
        public BuildingController? controller;

        /// <summary>The material its sprite tiles use.</summary>
        public Material? spriteMaterial;

        /// <summary>Index into <see cref="spriteColors"/>: 0 unlocked, 1 locked.</summary>
        public int colorIndex;

        public readonly HashSet<Tile> tiles;

        /// <summary>The size class the record was made with.</summary>
        public readonly int _capacity;

        public Building(int capacity)
        {
            _capacity = capacity;
            tiles = new HashSet<Tile>(capacity);
        }
    }

    /// <summary>A tile that several blocks share (negative id): one scene object, counted by the block tiles that use it.</summary>
    public sealed class BigTile
    {
        /// <summary>The record that holds the shared component.</summary>
        public readonly Tile tile = new();

        public int count;
    }
}
